-- While souvenirs are being arranged, a tray at the left edge holds the ones not yet in the room: drag one
-- out and the souvenir itself follows the finger through the room; let go over the shelf or the desk and it
-- takes its place there, anywhere else it goes back to the tray.
local UIE = Engine.UI
local V2 = Engine.Vector2

RoomSouvenirTray = {
  souvenirs = { { "Teddy", "coral", "泰迪熊" }, { "Duck", "honey", "小鸭" }, { "Cactus", "teal", "仙人掌" } },
  -- the layer the dragged souvenir is drawn on, and the invisible wall it slides along, in front of the room
  dragLayer = { 13, "3DUI" },
  slideLayer = "DragRange",
  dropLayer = "Default",
}

-- The souvenir's model with its footprint box; a stand-in box when the model is not in the package.
local function makeSouvenir(name)
  local go = Res.ResLoader.LoadGameObject("Art/Models/Souvenirs/" .. name .. ".glb", nil)
  if go == nil then
    TDebug.logError("souvenir tray: no model for " .. name)
    return nil
  end
  go.Name = name
  go:AddComponent(typeof(Engine.BoxCollider)).Size = Engine.Vector3(0.14, 0.15, 0.12)
  return go:AddComponent(typeof(Souvenir)).SceneObject
end

-- Where the line from the eye through the souvenir meets the container's face: the spot the player sees it over.
local function spotOn(c, model)
  local eye = GameLogic.OrvellaCamera.gameCam.Transform.Position
  local d = model.Transform.Position - eye
  local t = (c.Transform.Position.z - eye.z) / d.z
  return eye + d * t
end

local function placeOn(model, target)
  local c = target == "Shelf" and RoomSouvenirs.shelf or target == "Desk" and RoomSouvenirs.desk or nil
  local souvenir = model:GetComponent(typeof(Souvenir))
  if c ~= nil and souvenir ~= nil then
    local res = c:GetInsertCell(spotOn(c, model), souvenir)
    if res.ErrorCode == 0 then
      c:AddSouvenir(souvenir, res.cell)
      return true
    end
    Toast.show("这里放不下")
  else
    Toast.show("放回去了")
  end
  Engine.EngineObject.Destroy(model)
  return false
end

local function icon(parent, index, spec)
  local go = Engine.SceneObject(spec[1] .. "Icon")
  local rt = go:AddComponent(typeof(UIE.RectTransform))
  rt:SetParent(parent, false)
  rt.SizeDelta = V2(96, 96)
  rt.AnchoredPosition = V2(0, 120 - index * 110)
  local follower = go:AddComponent(typeof(UI.Component.Drag3DFollower))
  local disc = go:AddComponent(typeof(UIE.Image))
  disc.Sprite = Skin.sprite("disc")
  disc.Color = Skin.palette[spec[2]]
  follower.img = disc
  local lgo = Engine.SceneObject("Label")
  local lrt = lgo:AddComponent(typeof(UIE.RectTransform))
  lrt:SetParent(rt, false)
  lrt.SizeDelta = V2(96, 40)
  local text = lgo:AddComponent(typeof(UIE.Text))
  text.FontSize = 22
  text.Color = Skin.palette.card
  text.Alignment = UIE.TextAnchor.MiddleCenter
  text.RaycastTarget = false
  text.TextValue = Lang.text(spec[3])
  local tray = RoomSouvenirTray
  disc:SetDragfollow_3D(function() return makeSouvenir(spec[1]) end, tray.dropLayer,
    -- while the souvenir itself is out, its name would only hide it
    function(model)
      tray.dragging = model.Name
      lgo:SetActive(false)
    end,
    function(model, target)
      tray.dragging = nil
      lgo:SetActive(true)
      tray.lastDrop = target or ""
      if placeOn(model, target) then go:SetActive(false) end
    end,
    function(model, over) tray.over = over end,
    -- the icon keeps its place in the tray while its souvenir is out
    function() return false end,
    nil, tray.slideLayer)
  return go
end

function RoomSouvenirTray.init()
  local tray = RoomSouvenirTray
  Engine.Layers.SetName(tray.dragLayer[1], tray.dragLayer[2])
  local wall = Engine.SceneObject("SouvenirSlide")
  wall.Transform.Position = Engine.Vector3(0, 1.2, 0.9)
  wall:AddComponent(typeof(Engine.BoxCollider)).Size = Engine.Vector3(12, 5, 0.01)
  wall.Layer = Engine.Layers.NameToLayer(tray.slideLayer)

  local go = Engine.SceneObject("SouvenirTray")
  local rt = go:AddComponent(typeof(UIE.RectTransform))
  rt:SetParent(UI.UIRoot.instance.root, false)
  rt.AnchorMin = V2(0, 0.5)
  rt.AnchorMax = V2(0, 0.5)
  rt.SizeDelta = V2(120, 360)
  rt.AnchoredPosition = V2(90, 0)
  local back = go:AddComponent(typeof(UIE.Image))
  back.Sprite = Skin.sprite("round")
  back.Type = UIE.ImageType.Sliced
  back.Color = Skin.palette.paper
  for i, spec in ipairs(tray.souvenirs) do icon(rt, i - 1, spec) end
  Skin.applyFont(rt)
  go:SetActive(false)
  tray.root = go

  -- The tray comes and goes with the arranging of souvenirs.
  local toggle = RoomSouvenirs.toggle
  function RoomSouvenirs.toggle()
    toggle()
    tray.root:SetActive(RoomSouvenirs.shown == true)
  end
end

return RoomSouvenirTray
