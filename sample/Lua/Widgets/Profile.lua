-- Her profile card: a picture of her window with rounded corners and a print badge, both kept by name in the
-- template (their recorders fetch the sprites from the "Room" and "Prints" atlases), beside a radar of her five
-- traits. Held down, the picture shows her favourite print, a pressed sprite its state recorder fetched. The
-- first time the card is closed, a hint spotlights the letters on the dock.
local UIE = Engine.UI

local ProfileView, ProfileCtrl = Panel.define("Profile")
Panels.config.Profile = { layer = "main", back = true }

-- Clockwise from the top, as the chart's axes run.
local traits = { "温柔", "好奇", "活泼", "耐心", "爱美" }

Profile = {}

function Profile.open() UI._show("Profile") end

function ProfileView:onAwake()
  self.title = self:find("Card/Title", UIE.Text)
  self.caption = self:find("Card/Caption", UIE.Text)
  self.close = self:find("Card/Close", UIE.Button)
  self.labels = {}
  for i = 0, 4 do self.labels[i + 1] = self:find("Card/Traits/Label" .. i, UIE.Text) end
end

function ProfileCtrl:onAwake()
  self.view.close:addButtonClick(function() self:leave() end)
  self:showTexts()
  self.onLang = Lang.onChange(function() self:showTexts() end)
  Skin.applyFont(self.transform)
  Profile.ctrl = self
end

function ProfileCtrl:onDestroy()
  Lang.off(self.onLang)
  if Profile.ctrl == self then Profile.ctrl = nil end
end

function ProfileCtrl:showTexts()
  local v = self.view
  v.title.TextValue = Lang.text("她的小档案")
  v.caption.TextValue = Lang.text("窗外的风景")
  for i, key in ipairs(traits) do v.labels[i].TextValue = Lang.text(key) end
end

-- Leaving the card for the first time points her letters out.
function ProfileCtrl:leave()
  self:close()
  if Save.get("hint.letters", false) then return end
  Save.set("hint.letters", true)
  Hint.spotlight("Dock/Letters", "她的信都在这里。")
end

return Profile
