-- Rounded action buttons the room adds into the home's panels.
local UIE = Engine.UI

RoomButtons = {}

-- A button with a label under `parent`, at `pos` (anchored), calling `fn` when clicked; 220 wide unless a
-- width is given (a longer label wants room to breathe).
function RoomButtons.add(parent, key, pos, fn, width)
  width = width or 220
  local o = Engine.SceneObject(key)
  o.Transform:SetParent(parent, false)
  local rt = o:AddComponent(typeof(UIE.RectTransform))
  rt.AnchoredPosition = pos
  rt.SizeDelta = Engine.Vector2(width, 64)
  local image = o:AddComponent(typeof(UIE.Image))
  image.Sprite = Skin.sprite("round")
  image.Type = UIE.ImageType.Sliced
  image.Color = Skin.palette.honey
  local button = o:AddComponent(typeof(UIE.Button))
  local label = Engine.SceneObject("Label")
  label.Transform:SetParent(o.Transform, false)
  local lrt = label:AddComponent(typeof(UIE.RectTransform))
  lrt.SizeDelta = Engine.Vector2(width - 10, 56)
  local text = label:AddComponent(typeof(UIE.Text))
  text.FontSize = 28
  text.Alignment = UIE.TextAnchor.MiddleCenter
  text.Color = Engine.Color(0.3, 0.2, 0.16, 1)
  text.TextValue = Lang.text(key)
  button:addButtonClick(fn)
  Skin.applyFont(o.Transform)
  return button
end

-- Runs `fn(ctrl)` after the panel's own wake, to add the room's controls to it.
function RoomButtons.extend(panel, fn)
  local ctrl = _G[panel .. "Ctrl"]
  if ctrl == nil then return end
  local base = ctrl.onAwake
  function ctrl:onAwake()
    if base then base(self) end
    fn(self)
  end
end

return RoomButtons
