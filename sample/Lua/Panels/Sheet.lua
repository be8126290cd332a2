-- The common frame of the home's panels: a card with a title, a close button and a body. An area gives its
-- panel a template of its own later; until then Sheet.define shows the frame with a line about the room.
local UIE = Engine.UI

Sheet = {}

function Sheet.define(name, title, hint)
  Panels.config[name] = Panels.config[name] or { layer = "main", back = true, template = "Sheet" }
  local view, ctrl = Panel.define(name)
  function view:onAwake()
    self.title = self:find("Card/Title", UIE.Text)
    self.hint = self:find("Card/Hint", UIE.Text)
    self.close = self:find("Card/Close", UIE.Button)
    self.body = self:find("Card/Body")
  end
  function ctrl:onAwake()
    self.view.close:addButtonClick(function() self:close() end)
    self:showTexts()
    self.onLang = Lang.onChange(function() self:showTexts() end)
  end
  function ctrl:showTexts()
    self.view.title.TextValue = Lang.text(title)
    self.view.hint.TextValue = Lang.text(hint)
  end
  function ctrl:onDestroy()
    Lang.off(self.onLang)
  end
  return view, ctrl
end

Sheet.define("Wardrobe", "衣橱", "今天穿什么呢？挑一件喜欢的衣服吧。")
Sheet.define("Face", "脸", "眉毛、眼睛、嘴巴，慢慢调出最像自己的样子。")
Sheet.define("Souvenirs", "纪念品", "旅行带回来的小东西，都可以摆在架子上。")
Sheet.define("Photo", "拍照", "找个好角度，按下快门，再贴几张贴纸。")

return Sheet
