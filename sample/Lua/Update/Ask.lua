-- The question before an update downloads: how much it is, and a choice between now and later.
local UIE = Engine.UI
Panels.config.UpdateAsk = { layer = "overlay", back = false }
local AskView, AskCtrl = Panel.define("UpdateAsk")

function AskView:onAwake()
  self.title = self:find("Card/Title", UIE.Text)
  self.body = self:find("Card/Body", UIE.Text)
  self.yes = self:find("Card/Yes", UIE.Button)
  self.later = self:find("Card/Later", UIE.Button)
  self.yesLabel = self:find("Card/Yes/Label", UIE.Text)
  self.laterLabel = self:find("Card/Later/Label", UIE.Text)
end

function AskCtrl:onAwake()
  self.view.yes:addButtonClick(function() self:answer(true) end)
  self.view.later:addButtonClick(function() self:answer(false) end)
end

-- A size in bytes as people read it.
function AskCtrl.sizeText(bytes)
  if bytes >= 1048576 then return string.format("%.1f MB", bytes / 1048576) end
  return string.format("%d KB", math.max(1, math.floor(bytes / 1024 + 0.5)))
end

function AskCtrl:ask(bytes, onAnswer)
  self.onAnswer = onAnswer
  self.view.title.TextValue = Lang.text("发现新内容")
  self.view.body.TextValue = string.format(Lang.text("这次更新需要下载 %s，现在更新吗？"), AskCtrl.sizeText(bytes))
  self.view.yesLabel.TextValue = Lang.text("现在更新")
  self.view.laterLabel.TextValue = Lang.text("稍后")
end

function AskCtrl:answer(yes)
  local fn = self.onAnswer
  self.onAnswer = nil
  UI.close("UpdateAsk")
  if fn then fn(yes) end
end

return AskCtrl
