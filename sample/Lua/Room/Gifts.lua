-- Gifts for her: the souvenirs panel's "Give her a gift" opens a tray at the left edge. Drag a gift out and
-- the gift itself follows the finger through the room; let go over her and she waves her thanks, anywhere
-- else it goes back to the tray.
local UIE = Engine.UI
local V2 = Engine.Vector2

RoomGifts = {
  gifts = { { "Duck", "honey", "小鸭" }, { "Cactus", "teal", "仙人掌" }, { "SnowGlobe", "coral", "雪花球" } },
  -- the layer the dragged gift is drawn on, and the invisible wall it slides along, in front of the room
  dragLayer = { 13, "3DUI" },
  slideLayer = { 14, "GiftRange" },
  -- only she takes a gift: let go anywhere else, it goes back to the tray
  dropLayer = "Role",
}

local function makeGift(name)
  local go = Res.ResLoader.LoadGameObject("Art/Models/Souvenirs/" .. name .. ".glb", nil)
  if go == nil then
    TDebug.logError("gifts: no model for " .. name)
    return nil
  end
  go.Name = "Gift" .. name
  return go
end

local function icon(parent, index, spec)
  local gifts = RoomGifts
  local go = Engine.SceneObject(spec[1] .. "Icon")
  local rt = go:AddComponent(typeof(UIE.RectTransform))
  rt:SetParent(parent, false)
  rt.SizeDelta = V2(96, 96)
  rt.AnchoredPosition = V2(0, 85 - index * 110)
  local follower = go:AddComponent(typeof(UI.Component.Drag3DFollower))
  local disc = go:AddComponent(typeof(UIE.Image))
  disc.Sprite = Skin.sprite("disc")
  disc.Color = Skin.palette[spec[2]]
  follower.img = disc
  local lgo = Engine.SceneObject("Label")
  local lrt = lgo:AddComponent(typeof(UIE.RectTransform))
  lrt:SetParent(rt, false)
  lrt.SizeDelta = V2(116, 40)
  local text = lgo:AddComponent(typeof(UIE.Text))
  text.FontSize = 20
  text.Color = Skin.palette.card
  text.Alignment = UIE.TextAnchor.MiddleCenter
  text.RaycastTarget = false
  text.TextValue = Lang.text(spec[3])
  disc:SetDragfollow_3D(function() return makeGift(spec[1]) end, gifts.dropLayer,
    -- while the gift itself is out, its name would only hide it
    function(model) lgo:SetActive(false) end,
    function(model, target)
      lgo:SetActive(true)
      gifts.lastDrop = target or ""
      Engine.EngineObject.Destroy(model)
      if target == "Character" and CharacterBody.tap() then
        Toast.show("她很喜欢")
        go:SetActive(false)
      else
        Toast.show("放回去了")
      end
    end,
    function(model, over) gifts.over = over end,
    -- the icon keeps its place in the tray while its gift is out
    function() return false end,
    nil, gifts.slideLayer[2])
  return go
end

function RoomGifts.init()
  local gifts = RoomGifts
  for _, layer in ipairs({ gifts.dragLayer, gifts.slideLayer }) do Engine.Layers.SetName(layer[1], layer[2]) end
  local wall = Engine.SceneObject("GiftSlide")
  wall.Transform.Position = Engine.Vector3(0, 1.2, 0.9)
  wall:AddComponent(typeof(Engine.BoxCollider)).Size = Engine.Vector3(12, 5, 0.01)
  wall.Layer = gifts.slideLayer[1]
  wall:SetActive(false)
  gifts.wall = wall

  local go = Engine.SceneObject("GiftTray")
  local rt = go:AddComponent(typeof(UIE.RectTransform))
  rt:SetParent(UI.UIRoot.instance.root, false)
  rt.AnchorMin = V2(0, 0.5)
  rt.AnchorMax = V2(0, 0.5)
  rt.SizeDelta = V2(120, 380)
  rt.AnchoredPosition = V2(90, -30)
  local back = go:AddComponent(typeof(UIE.Image))
  back.Sprite = Skin.sprite("round")
  back.Type = UIE.ImageType.Sliced
  back.Color = Skin.palette.paper
  local closeGo = Engine.SceneObject("Close")
  local crt = closeGo:AddComponent(typeof(UIE.RectTransform))
  crt:SetParent(rt, false)
  crt.SizeDelta = V2(44, 44)
  crt.AnchoredPosition = V2(0, 163)
  local cimg = closeGo:AddComponent(typeof(UIE.Image))
  cimg.Sprite = Skin.sprite("disc")
  cimg.Color = Skin.palette.coral
  local glyph = Engine.SceneObject("Glyph")
  local grt = glyph:AddComponent(typeof(UIE.RectTransform))
  grt:SetParent(crt, false)
  grt.SizeDelta = V2(44, 44)
  local g = glyph:AddComponent(typeof(UIE.Text))
  g.FontSize = 30
  g.Color = Skin.palette.card
  g.Alignment = UIE.TextAnchor.MiddleCenter
  g.RaycastTarget = false
  g.TextValue = "×"
  local close = closeGo:AddComponent(typeof(UIE.Button))
  Skin.tint(close, Skin.palette.coral)
  close:addButtonClick(function() RoomGifts.show(false) end)
  for i, spec in ipairs(gifts.gifts) do icon(rt, i - 1, spec) end
  Skin.applyFont(rt)
  go:SetActive(false)
  gifts.root = go

  RoomButtons.extend("Souvenirs", function(ctrl)
    RoomButtons.add(ctrl.transform:Find("Card"), "送她礼物", Engine.Vector2(0, -195), function()
      ctrl:close()
      RoomGifts.show(true)
      -- the tray alone does not say what it is for
      Toast.show("把礼物拖到她身上")
    end, 280)
  end)
end

function RoomGifts.show(on)
  RoomGifts.root:SetActive(on)
  RoomGifts.wall:SetActive(on)
end

return RoomGifts
