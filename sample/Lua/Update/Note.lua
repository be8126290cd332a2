-- A small card in the home's corner that says which content runs: the version from a script, a line from a
-- data table and its own look. A patch changes all three, so an update is seen at once.
local UIE = Engine.UI
local Version = require "Update.Version"
-- Under every panel: a card that only tells, never covers a dialog or its close button.
Panels.config.UpdateNote = { layer = "lowest", back = false }
local NoteView, NoteCtrl = Panel.define("UpdateNote")

function NoteView:onAwake()
  self.title = self:find("Title", UIE.Text)
  self.line = self:find("Line", UIE.Text)
end

function NoteCtrl:onAwake()
  self:showTexts()
  self.onLang = Lang.onChange(function() self:showTexts() end)
end

function NoteCtrl:showTexts()
  self.view.title.TextValue = string.format(Lang.text("内容版本 %d"), Version.number)
  local ok, table = pcall(Res.ResLoader.LoadDataTable, "mobile")
  local news = ok and table.news or nil
  self.view.line.TextValue = (news and news.Count > 0) and Lang.text(news[0].name) or ""
end

function NoteCtrl:onDestroy()
  Lang.off(self.onLang)
end

return NoteCtrl
