-- The home overlay over the room: a note with the latest letter and the dock of the six rooms' panels.
-- Home.entry(button, fn) lets an area decide what its button does; by default it opens the panel of the
-- same name.
local UIE = Engine.UI
local HomeView, HomeCtrl = Panel.define("Home")

Home = {
  buttons = { "Wardrobe", "Face", "Souvenirs", "Photo", "Letters", "Settings" },
  entries = {},
  -- The note's text: a link (clickable on every line it wraps to) with a small picture inside.
  note = "奶奶寄来了一封信：<a href=letters>打开看看她写了什么 <quad name=disc size=20 width=1 /> 就在信箱里</a>",
}

function Home.entry(button, fn)
  Home.entries[button] = fn
end

function HomeView:onAwake()
  self.link = self:find("Note/Link", LinkImageText)
  self.buttons = {}
  for _, name in ipairs(Home.buttons) do
    self.buttons[name] = self:find("Dock/" .. name, UIE.Button)
  end
end

function HomeCtrl:onAwake()
  for name, button in pairs(self.view.buttons) do
    button:addButtonClick(function() HomeCtrl.open(name) end)
  end
  LinkImageText.funLoadSprite = Skin.sprite
  self.view.link:RegisterHrefAction(function(href)
    if href == "letters" then HomeCtrl.open("Letters") end
  end)
  self:showNote()
  self.onLang = Lang.onChange(function() self:showNote() end)
end

function HomeCtrl:onDestroy()
  Lang.off(self.onLang)
end

function HomeCtrl:showNote()
  local link = self.view.link
  link.TextValue = Lang.text(Home.note)
  -- the inline pictures are the label's image children: give them the note's accent
  local pictures = link.SceneObject:GetComponentsInChildren(typeof(UIE.Image), true)
  for i = 0, pictures.Length - 1 do pictures[i].Color = Skin.palette.honey end
end

function HomeCtrl.open(name)
  local fn = Home.entries[name]
  if fn then fn() else UI._show(name) end
end
