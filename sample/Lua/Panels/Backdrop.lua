-- The painted wall behind the home overlay while the game has no room scene. Its window and its framed
-- print come from the room's atlases once those have loaded (art not made yet: they stay plain colours).
local UIE = Engine.UI
local BackdropView, BackdropCtrl = Panel.define("Backdrop")

function BackdropView:onAwake()
  self.view = self:find("Window/Sky/View", UIE.Image)
  self.print = self:find("Picture/Print", UIE.Image)
end

local function show(image, atlas, name)
  Res.AsyncResLoader.LoadUISprite(atlas, name, function(sprite)
    if sprite == nil or IsNull(image) then return end
    image.Sprite = sprite
    image.Enabled = true
  end)
end

function BackdropCtrl:onAwake()
  show(self.view.view, "Room", "view")
  show(self.view.print, "Prints", "flower")
end
