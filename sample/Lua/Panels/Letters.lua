-- The letters: Grandma's letter, cut into pages that fit the paper and typed out at the player's text speed.
-- A click while a page is typing shows it whole; the arrows turn the pages.
local UIE = Engine.UI
local LettersView, LettersCtrl = Panel.define("Letters")
Panels.config.Letters = { layer = "main", back = true }

Letters = {
  text = "亲爱的小家伙：\n院子里的苹果树开花了，我摘了一小枝夹在信里。你的房间还好吗？窗台上的那盆植物记得浇水，"
    .. "它和你一样，喜欢早上的太阳。\n下个月我会来看你，给你带你最爱吃的小饼干。天冷了，出门记得穿上那件连帽衫。"
    .. "\n想你的奶奶",
  rows = 5,
}

function LettersView:onAwake()
  self.close = self:find("Card/Close", UIE.Button)
  self.body = self:find("Card/Paper/Body", UIE.Text)
  self.page = self:find("Card/Page", UIE.Text)
  self.previous = self:find("Card/Previous", UIE.Button)
  self.next = self:find("Card/Next", UIE.Button)
end

function LettersCtrl:onAwake()
  local v = self.view
  v.close:addButtonClick(function() self:close() end)
  v.previous:addButtonClick(function() self:turn(-1) end)
  v.next:addButtonClick(function() self:turn(1) end)
  self:paginate()
  self.onLang = Lang.onChange(function() self:paginate() end)
end

function LettersCtrl:onDestroy()
  Lang.off(self.onLang)
end

function LettersCtrl:paginate()
  local body = self.view.body
  local pages = body:StringSplitPage(Lang.text(Letters.text), Letters.rows)
  self.pages = {}
  for i = 0, pages.Count - 1 do
    -- a page after the first starts with the line that closed the one before; a blank one is left out
    local text = pages[i]:gsub("^\n", "")
    if text:find("%S") then table.insert(self.pages, text) end
  end
  self.index = 1
  self:show()
end

function LettersCtrl:show()
  local v = self.view
  v.page.TextValue = string.format("%d / %d", self.index, #self.pages)
  v.previous.Interactable = self.index > 1
  v.next.Interactable = self.index < #self.pages
  v.body.TextValue = ""
  v.body:doTextTypewriterBySpeed(self.pages[self.index] or "", Settings.textSpeed(), nil)
end

function LettersCtrl:turn(step)
  local to = self.index + step
  if to < 1 or to > #self.pages then return end
  self.index = to
  self:show()
end
