-- The sticker editor of the photo screen: text boxes over a picture, dragged, turned and scaled inside the
-- picture, typed into, recoloured, deleted and saved. Saved boxes come back the next time the picture is
-- edited, also after a restart. Built here node by node, as the widget gallery is.
local UIE = Engine.UI
local V2 = Engine.Vector2

StickerEditor = {
  picture = "view",
  colours = { "ink", "coral", "teal", "honey" },
  boxes = {},
  reward = 17,
}

local function node(name, parent, size, pos, anchor)
  local go = Engine.SceneObject(name)
  local rt = go:AddComponent(typeof(UIE.RectTransform))
  rt:SetParent(parent, false)
  if anchor then rt.AnchorMin = anchor; rt.AnchorMax = anchor end
  rt.SizeDelta = size or V2(0, 0)
  rt.AnchoredPosition = pos or V2(0, 0)
  return go, rt
end

local image = Skin.image

local function label(parent, name, text, size, colour, fontSize)
  local go, rt = node(name, parent, size)
  local t = go:AddComponent(typeof(UIE.Text))
  t.FontSize = fontSize or 26
  t.Color = colour or Skin.palette.ink
  t.Alignment = UIE.TextAnchor.MiddleCenter
  t.RaycastTarget = false
  t.TextValue = text or ""
  return t, rt
end

local function roundButton(parent, name, glyph, colour, size)
  local go, rt = node(name, parent, V2(size, size))
  image(go, colour, "disc")
  label(rt, "Label", glyph, V2(size, size), Skin.palette.card, math.floor(size * 0.6))
  local button = go:AddComponent(typeof(UIE.Button))
  Skin.tint(button, colour)
  return button, rt
end

-- Angle in degrees of the vector from a to b (world positions), as the handle measures it.
local function angle(a, b)
  return math.deg(math.atan2(b.y - a.y, b.x - a.x))
end

-- Shows one box's frame and buttons and hides the others'.
function StickerEditor.focus(index)
  StickerEditor.focused = index
  for i, box in pairs(StickerEditor.boxes) do
    local on = i == index
    box.kuang.SceneObject:SetActive(on)
    for _, name in ipairs({ "delete", "rotate", "ColorBtn" }) do
      box.root.Transform:Find(name).SceneObject:SetActive(on)
    end
  end
end

local function paint(box)
  box.text.Color = Skin.palette[box.field.textColor] or Skin.palette.ink
end

-- One text box: the field on the box, the inner box that turns and scales, its frame with four corners, the
-- typed, placeholder and sizing texts, and the delete, rotate and colour buttons on the frame's corners.
function StickerEditor.addBox(index, info)
  local E = StickerEditor
  local go, rt = node("Box" .. index, E.layer, V2(200, 60), info and V2(info.postionX, info.postionY) or V2(0, 0))
  go.Tag = "HorizontalInputBox"
  local hit = image(go, Engine.Color(1, 1, 1, 0))
  local inner, innerRt = node("InputBox", rt, V2(200, 60))
  local frameGo, frame = node("kuang", innerRt, V2(200, 60))
  local frameImage = image(frameGo, Engine.Color(1, 1, 1, 0.35), "round")
  frameImage.RaycastTarget = false
  for i, corner in ipairs({ { "anchorOne", V2(0, 1) }, { "anchorTwo", V2(1, 1) }, { "anchorThree", V2(0, 0) }, { "anchorFour", V2(1, 0) } }) do
    local c = node(corner[1], frame, V2(10, 10), V2(0, 0), corner[2])
    image(c, Skin.palette.card, "disc").RaycastTarget = false
  end
  local typed, typedRt = label(innerRt, "InputText", "", V2(0, 0), Skin.palette.ink, 34)
  typedRt.AnchorMin = V2(0, 0); typedRt.AnchorMax = V2(1, 1)
  typed.HorizontalOverflow = UIE.HorizontalWrapMode.Overflow
  local hint, hintRt = label(innerRt, "Placeholder", Lang.text("写点什么"), V2(0, 0), Skin.palette.muted, 34)
  hintRt.AnchorMin = V2(0, 0); hintRt.AnchorMax = V2(1, 1)
  hint.HorizontalOverflow = UIE.HorizontalWrapMode.Overflow
  local sizing = label(innerRt, "LogoInputText", "", V2(0, 0), Engine.Color(0, 0, 0, 0), 34)
  sizing.HorizontalOverflow = UIE.HorizontalWrapMode.Overflow
  local fitter = sizing.SceneObject:AddComponent(typeof(UIE.ContentSizeFitter))
  fitter.HorizontalFit = UIE.FitMode.PreferredSize
  fitter.VerticalFit = UIE.FitMode.PreferredSize
  Skin.applyFont(rt)

  local field = go:AddComponent(typeof(DragEmojiInputField))
  -- The box's picture only catches touches: no tint.
  field.Transition = UIE.SelectableTransition.None
  hit.Color = Engine.Color(1, 1, 1, 0)
  field.textComponent = typed
  field.placeholder = hint
  field.index = index
  field.characterLimit = 24
  local box = { root = go, field = field, text = typed, kuang = frame, inner = innerRt }
  E.boxes[index] = box
  if info then
    field.textColor = info.colorText
    field:InitText(info.text)
    innerRt.LocalEulerAngles = Engine.Vector3(0, 0, info.localRotation)
    innerRt.LocalScale = Engine.Vector3(info.localScale, info.localScale, 1)
  end
  paint(box)
  field.onShowKuang = function(i) E.focus(i) end

  local delete = roundButton(rt, "delete", "×", Skin.palette.coral, 36)
  -- the button removes the box itself and says which one it was
  delete.SceneObject:AddComponent(typeof(DeleteInput)).onDleteObj = function(i) E.boxes[i] = nil end
  local colour = roundButton(rt, "ColorBtn", "●", Skin.palette.honey, 36)
  colour:addButtonClick(function()
    local next = 1
    for i, name in ipairs(E.colours) do
      if name == field.textColor then next = i % #E.colours + 1 end
    end
    field.textColor = E.colours[next]
    paint(box)
  end)
  local _, rotateRt = roundButton(rt, "rotate", "↻", Skin.palette.teal, 36)
  local handle = rotateRt.SceneObject:AddComponent(typeof(RotateGui))
  handle.isCanDrug = true
  box.handle = handle
  -- Once the handle has laid the box out, the rotate corner's resting angle becomes the base angle, so that a
  -- finger on the corner keeps the box's turn where it is.
  local function settle()
    UpdateBeat:Remove(settle)
    if IsNull(go) then return end
    local turn = innerRt.LocalEulerAngles.z
    handle.jibenAngle = turn - angle(innerRt.Position, frame:Find("anchorFour").Position)
  end
  UpdateBeat:Add(settle)
  E.focus(index)
  return box
end

function StickerEditor.removeBox(index)
  local box = StickerEditor.boxes[index]
  if box == nil then return end
  StickerEditor.boxes[index] = nil
  Engine.EngineObject.Destroy(box.root)
end

function StickerEditor.newBox()
  StickerEditor.next = StickerEditor.next + 1
  return StickerEditor.addBox(StickerEditor.next)
end

function StickerEditor.close()
  if StickerEditor.root then Engine.EngineObject.Destroy(StickerEditor.root) end
  StickerEditor.root = nil
  StickerEditor.boxes = {}
end

-- The saved boxes of the picture come back in their saved order.
local function restore()
  local E = StickerEditor
  local entries = E.save:GetInstance()
  for i = 0, entries.Count - 1 do
    local entry = entries[i]
    if entry.iconName == E.picture then
      local k = entry.iconGroup.index
      E.addBox(k, entry.iconGroup.inputBoxInfo)
      E.next = math.max(E.next, k)
    end
  end
end

function StickerEditor.open()
  local E = StickerEditor
  E.close()
  E.next = -1
  local rootGo, root = node("StickerEditor", UI.UIRoot.instance.root, V2(0, 0))
  root.AnchorMin = V2(0, 0); root.AnchorMax = V2(1, 1)
  image(rootGo, Skin.palette.shade)
  E.root = rootGo
  local cardGo, card = node("Card", root, V2(900, 540))
  image(cardGo, Skin.palette.blush, "round")
  local title, trt = label(card, "Title", Lang.text("贴纸"), V2(400, 50), Skin.palette.ink, 32)
  trt.AnchoredPosition = V2(0, 232)
  local close, closeRt = roundButton(card, "Close", "×", Skin.palette.coral, 52)
  closeRt.AnchoredPosition = V2(400, 222)
  close:addButtonClick(E.close)

  -- The picture and the two corners of the area the boxes must stay inside.
  local bgGo, bg = node("emojiEditBackground", card, V2(640, 400), V2(-90, -20))
  image(bgGo, Skin.palette.card, "round").RaycastTarget = false
  local picGo = node("emojiCopy", bg, V2(620, 380))
  local pic = picGo:AddComponent(typeof(UIE.Image))
  pic.RaycastTarget = false
  E.loadPicture(pic)
  node("emojiLeftDown", bg, V2(0, 0), V2(-310, -190))
  node("emojiRightUp", bg, V2(0, 0), V2(310, 190))
  local _, layer = node("Boxes", card, V2(640, 400), V2(-90, -20))
  E.layer = layer

  local add = RoomButtons.add(card, "添加文字", V2(345, 110), function() E.newBox() end)
  add.SceneObject.Transform.SizeDelta = V2(170, 64)
  local save = RoomButtons.add(card, "保存", V2(345, 20), function() end)
  save.SceneObject.Transform.SizeDelta = V2(170, 64)
  E.saveButton = save.SceneObject.Transform
  E.save = save.SceneObject:AddComponent(typeof(InputBoxSave))
  E.save.onDeleteEdit = function()
    E.saved = (E.saved or 0) + 1
    Toast.show("贴纸已保存")
    StickerCoins.earn(E.reward, E.saveButton)
  end
  StickerCoins.counter(card, V2(345, -100))
  restore()
  Skin.applyFont(root)
end

-- The picture being edited: the view from the window, from the room's atlas.
function StickerEditor.loadPicture(img)
  img.Color = Skin.palette.paper
  Res.AsyncResLoader.LoadUIAtals("Room", function(atlas)
    local sprite = atlas and atlas:GetSprite(StickerEditor.picture)
    if sprite == nil or IsNull(img) then return end
    sprite.Name = StickerEditor.picture
    img.Sprite = sprite
    img.Color = Engine.Color(1, 1, 1, 1)
  end)
end

return StickerEditor
