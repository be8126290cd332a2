-- A one-time hint: the screen dims around one button of the home panel, and only that button takes a press
-- (the hole's mask lets presses through to it; the dims around it catch the rest). The panels over the home one
-- close first; pressing the button ends the hint.
local UIE = Engine.UI
local V2 = Engine.Vector2

local HintView, HintCtrl = Panel.define("Hint")
Panels.config.Hint = { layer = "overlay", back = false }

Hint = {}

function HintView:onAwake()
  self.spot = self:find("Spot")
  self.tip = self:find("Spot/Tip", UIE.Text)
end

function HintCtrl:onAwake()
  Skin.applyFont(self.transform)
  Hint.ctrl = self
end

function HintCtrl:onDestroy()
  if Hint.ctrl == self then Hint.ctrl = nil end
end

-- Spotlights the home panel's node at path with a tip above it.
function Hint.spotlight(path, tipKey)
  local home = Panels.open.Home
  if not home or IsNull(home) then return end
  local target = home.Transform:Find(path)
  if target == nil then
    TDebug.logError("hint: no node " .. path)
    return
  end
  -- Nothing may cover the spotlit button: the panels over the home one make way.
  for i = #Panels.stack, 1, -1 do
    local name = Panels.stack[i]
    local config = Panels.config[name]
    if name ~= "Home" and (config == nil or config.layer == "main") then UI.close(name) end
  end
  UI._show("Hint", function()
    local v = Hint.ctrl.view
    v.spot.Position = target.Position
    v.spot.SizeDelta = V2(target.Rect.width + 24, target.Rect.height + 24)
    v.tip.TextValue = Lang.text(tipKey)
    Skin.applyFont(v.spot)
    local button = target.SceneObject:GetComponent(typeof(UIE.Button))
    if button then button:addButtonClick(function() UI.close("Hint") end) end
  end)
end

return Hint
