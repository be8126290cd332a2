-- The home's face panel becomes the face screen: the room and the home step aside for her copy before its
-- own backdrop, the card moves right with the buttons, and the area left of it is where a drag turns her.
local UIE = Engine.UI

local rows = {
  { { "换眼睛", FaceScreen.nextEye }, { "换嘴巴", FaceScreen.nextMouth } },
  { { "换姿势", FaceScreen.nextPose }, { "复原", FaceScreen.reset } },
}

-- A named point of the panel; the touch control reads the model area's corners from these by name.
local function anchor(parent, name, min)
  local o = Engine.SceneObject(name)
  o.Transform:SetParent(parent, false)
  local rt = o:AddComponent(typeof(UIE.RectTransform))
  rt.AnchorMin = min
  rt.AnchorMax = min
  rt.SizeDelta = Engine.Vector2(0, 0)
end

-- The home's overlay and the story button would stand over her backdrop.
local function showHome(on)
  local home = Panels.open["Home"]
  if home and not IsNull(home) then home:SetActive(on) end
  if StoryPresenter then StoryPresenter.showButton(on) end
end

RoomButtons.extend("Face", function(ctrl)
  -- The model area: from the bottom left of the screen to the card's left edge at the top.
  local area = Engine.SceneObject("FaceArea")
  area.Transform:SetParent(ctrl.transform, false)
  local rt = area:AddComponent(typeof(UIE.RectTransform))
  rt.AnchorMin = Engine.Vector2(0, 0)
  rt.AnchorMax = Engine.Vector2(0.58, 1)
  rt.SizeDelta = Engine.Vector2(0, 0)
  anchor(area.Transform, "viewLeftAnchor", Engine.Vector2(0, 0))
  anchor(area.Transform, "controlMaskAnchor", Engine.Vector2(1, 1))
  anchor(area.Transform, "viewRightUpAnchor", Engine.Vector2(1, 1))
  if not FaceScreen.enter() then return end
  ctrl.entered = true
  showHome(false)
  ctrl.gameObject:GetComponent(typeof(UIE.Image)).Color = Engine.Color(0, 0, 0, 0)
  local card = ctrl.transform:Find("Card")
  card.AnchoredPosition = Engine.Vector2(330, -10)
  card.SizeDelta = Engine.Vector2(470, 560)
  local hint = card:Find("Hint")
  hint.AnchoredPosition = Engine.Vector2(0, -170)
  hint.SizeDelta = Engine.Vector2(420, 120)
  ctrl.view.hint.TextValue = Lang.text("拖动让她转身，双指或滚轮缩放，点她一下试试。")
  for r, row in ipairs(rows) do
    for i, entry in ipairs(row) do
      RoomButtons.add(card, entry[1], Engine.Vector2(i == 1 and -115 or 115, 130 - (r - 1) * 84), entry[2])
    end
  end
end)

local base = FaceCtrl.onDestroy
function FaceCtrl:onDestroy()
  if base then base(self) end
  if self.entered then
    FaceScreen.exit()
    showHome(true)
  end
end

-- The language switch sets the sheet's own hint again: keep the screen's.
local showTexts = FaceCtrl.showTexts
function FaceCtrl:showTexts()
  showTexts(self)
  if self.entered then self.view.hint.TextValue = Lang.text("拖动让她转身，双指或滚轮缩放，点她一下试试。") end
end
