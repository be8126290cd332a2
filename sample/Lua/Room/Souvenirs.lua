-- Souvenirs on the bookcase and the desk. The Souvenirs panel's button shows the grids: a souvenir
-- pressed there follows the finger, its cells show where it fits, and it is put down where it is let go
-- when the spot is free, or back where it was when not.
RoomSouvenirs = {}

-- The keepsakes and their boxes (width, height, depth), as the art draws them: none is a whole number of
-- cells, so every footprint rounds up.
local keepsakes = {
  { "Teddy", 0.19, 0.23, 0.15, "Bookcase", 0 },
  { "SnowGlobe", 0.14, 0.17, 0.14, "Bookcase", 4 },
  { "Robot", 0.15, 0.26, 0.11, "Bookcase", 8 },
  { "Duck", 0.13, 0.11, 0.1, "Desk", 1 },
  { "Cactus", 0.1, 0.21, 0.1, "Desk", 6 },
}

local function box(name, parent, position, size)
  local o = Engine.SceneObject(name)
  if parent then o.Transform:SetParent(parent.Transform, false) end
  o.Transform.Position = position
  o:AddComponent(typeof(Engine.BoxCollider)).Size = size
  return o
end

-- Both are standing grids: souvenirs stand on their lowest row, at the front of the board or the desk,
-- facing the way the grid faces.
local function grid(parent, name, position, size, yaw)
  local o = box(name, parent, position, size)
  o.Transform.EulerAngles = Engine.Vector3(0, yaw, 0)
  local c = o:AddComponent(typeof(Container3D))
  c:Init()
  return c
end

local function keepsake(spec)
  local name, w, h, d = spec[1], spec[2], spec[3], spec[4]
  local o = Res.ResLoader.LoadGameObject("Art/Models/Souvenirs/" .. name .. ".glb", nil)
  if o == nil then return nil end
  o.Name = name
  -- The collider comes first: the souvenir counts its cells from it when it wakes.
  local collider = o:AddComponent(typeof(Engine.BoxCollider))
  collider.Size = Engine.Vector3(w, h, d)
  collider.Center = Engine.Vector3(0, h / 2, 0)
  return o:AddComponent(typeof(Souvenir))
end

function RoomSouvenirs.init()
  local holder = Engine.SceneObject("Containers")
  RoomSouvenirs.containers = {
    -- The empty middle board of the bookcase on the side wall, facing into the room.
    Bookcase = grid(holder, "BookcaseBoard", Engine.Vector3(-1.8, 1.18, 0), Engine.Vector3(0.96, 0.32, 0.32), 90),
    Desk = grid(holder, "DeskTop", Engine.Vector3(-1.15, 0.925, -1.3), Engine.Vector3(0.8, 0.32, 0.5), 0),
  }
  -- What a dragged souvenir slides on: the wall above the desk and the front of the bookcase.
  box("DeskRange", nil, Engine.Vector3(-0.95, 1.3, -1.2), Engine.Vector3(1.6, 1.4, 0.01)).Layer = 10
  box("BookcaseRange", nil, Engine.Vector3(-1.6, 1.1, 0), Engine.Vector3(0.01, 1.2, 1.3)).Layer = 10
  RoomSouvenirs.mgr = holder:AddComponent(typeof(ContainerMgr))
  RoomSouvenirs.placed = {}
  for _, spec in ipairs(keepsakes) do
    local s = keepsake(spec)
    if s then RoomSouvenirs.placed[spec[1]] = s end
  end
  -- Where the player arranged them last time, or where they stand at first.
  local layout = RoomSouvenirs.savedLayout()
  if layout == nil then
    layout = {}
    for _, spec in ipairs(keepsakes) do layout[spec[1]] = { spec[5], spec[6], 0 } end
  end
  for name, s in pairs(RoomSouvenirs.placed) do
    local at = layout[name]
    RoomSouvenirs.containers[at[1]]:AddSouvenir(s, at[2], at[3])
  end
  -- Hidden to begin with; the manager learns its containers only when it starts, so they are told here.
  RoomSouvenirs.shown = false
  for _, c in pairs(RoomSouvenirs.containers) do c:SetHighLight(false) end
  RoomButtons.extend("Souvenirs", function(ctrl)
    RoomButtons.add(ctrl.transform:Find("Card"), "摆放纪念品", Engine.Vector2(0, -120), function()
      ctrl:close()
      RoomSouvenirs.toggle()
    end, 280)
  end)
  UpdateBeat:Add(RoomSouvenirs.watch)
end

-- The arrangement is kept as one line, "name=grid:x:y" for every keepsake, written after each move so that
-- it always describes a whole room.
local layoutKey = "souvenirs.layout"

function RoomSouvenirs.saveLayout()
  local parts = {}
  for name, s in pairs(RoomSouvenirs.placed) do
    local on = s.Container and s.Container.SceneObject.Name
    for grid, c in pairs(RoomSouvenirs.containers) do
      if on == c.SceneObject.Name then parts[#parts + 1] = string.format("%s=%s:%d:%d", name, grid, s.HeadX, s.HeadY) end
    end
  end
  table.sort(parts)
  Save.set(layoutKey, table.concat(parts, ";"))
end

-- The saved arrangement, or nil when there is none or it does not describe these keepsakes on free cells
-- of these grids (a changed room): then they stand where they stand at first.
function RoomSouvenirs.savedLayout()
  local text = Save.get(layoutKey, "")
  if text == "" then return nil end
  local layout, taken = {}, {}
  for name, grid, x, y in text:gmatch("(%w+)=(%w+):(%d+):(%d+)") do
    local s, c = RoomSouvenirs.placed[name], RoomSouvenirs.containers[grid]
    x, y = tonumber(x), tonumber(y)
    if s == nil or c == nil or layout[name] or x + s.Width > c.Width or y + s.High > c.High then return nil end
    for i = x, x + s.Width - 1 do
      for j = y, y + s.High - 1 do
        local cell = grid .. ":" .. i .. ":" .. j
        if taken[cell] then return nil end
        taken[cell] = true
      end
    end
    layout[name] = { grid, x, y }
  end
  for name in pairs(RoomSouvenirs.placed) do
    if layout[name] == nil then return nil end
  end
  return layout
end

-- Shown: the standing grids answer rays and their souvenirs don't. Hidden: asking for the flat kind, of
-- which the room has none, hides every grid and gives the souvenirs their colliders back.
function RoomSouvenirs.show(on)
  RoomSouvenirs.shown = on
  RoomSouvenirs.mgr:HighLight(not on)
  RoomSouvenirs.spotlight(on)
  RoomSouvenirs.showHint(on)
end

-- While arranging, the room dims around the keepsakes that can be moved: each keeps a clear circle as big
-- as it looks from the camera, centred on its middle rather than its foot. The circles follow them.
function RoomSouvenirs.spotlight(on)
  local objs, radii, offsets = {}, {}, {}
  local cam = GameLogic.OrvellaCamera.gameCam
  if on and cam then
    for _, s in pairs(RoomSouvenirs.placed) do
      if not IsNull(s) and s.Collider then
        local b = s.Collider.Bounds
        local foot = cam:WorldToScreenPoint(s.Transform.Position)
        local middle = cam:WorldToScreenPoint(b.center)
        local top = cam:WorldToScreenPoint(b.center + Engine.Vector3(0, b.extents.y, 0))
        local side = cam:WorldToScreenPoint(b.center + cam.Transform.Right * math.max(b.extents.x, b.extents.z))
        local reach = math.max(math.abs(top.y - middle.y), math.abs(side.x - middle.x))
        objs[#objs + 1] = s.SceneObject
        radii[#radii + 1] = math.floor(reach * 1.4 + 14)
        offsets[#offsets + 1] = Engine.Vector2(middle.x - foot.x, middle.y - foot.y)
      end
    end
  end
  GameLogic.OrvellaCamera.SetCameraDarkEffect(on and #objs > 0, radii, offsets, objs, false)
  RoomSouvenirs.lit = #objs
end

-- While arranging, a card above the dock says what to do and how to finish: the grids alone say little.
function RoomSouvenirs.showHint(on)
  local hint = RoomSouvenirs.hint
  if hint == nil or IsNull(hint) then
    if not on then return end
    local UIE = Engine.UI
    hint = Engine.SceneObject("SouvenirHint")
    hint.Layer = Engine.Layers.NameToLayer("UI")
    local rt = hint:AddComponent(typeof(UIE.RectTransform))
    rt:SetParent(UI.UIRoot.instance.overlayRoot, false)
    rt.AnchorMin, rt.AnchorMax = Engine.Vector2(0.5, 0), Engine.Vector2(0.5, 0)
    rt.AnchoredPosition = Engine.Vector2(0, 160)
    rt.SizeDelta = Engine.Vector2(1000, 48)
    Skin.image(hint, Skin.palette.card, "round").RaycastTarget = false
    local textGo = Engine.SceneObject("Text")
    textGo.Layer = hint.Layer
    local trt = textGo:AddComponent(typeof(UIE.RectTransform))
    trt:SetParent(rt, false)
    trt.AnchorMin, trt.AnchorMax = Engine.Vector2(0, 0), Engine.Vector2(1, 1)
    trt.SizeDelta = Engine.Vector2(-32, 0)
    local t = textGo:AddComponent(typeof(UIE.Text))
    t.FontSize = 21
    t.Color = Skin.palette.ink
    t.Alignment = UIE.TextAnchor.MiddleCenter
    t.RaycastTarget = false
    t.TextValue = Lang.text("拖动纪念品放到空格里，按 Esc 或再点“摆放纪念品”收好。")
    Skin.applyFont(hint)
    RoomSouvenirs.hint = hint
  end
  hint:SetActive(on)
end

function RoomSouvenirs.toggle()
  RoomSouvenirs.show(not RoomSouvenirs.shown)
  Toast.show(RoomSouvenirs.shown and "摆放纪念品" or "纪念品已收好")
end

local function pressed()
  if Engine.Input.GetMouseButtonDown(0) then return true end
  return Engine.Input.TouchCount > 0 and Engine.Input.GetTouch(0).phase == Engine.TouchPhase.Began
end

-- While the grids show, a press on a placed souvenir picks it up (not a press on the panels).
function RoomSouvenirs.watch()
  if not RoomSouvenirs.shown or RoomSouvenirs.dragging or not pressed() then return end
  local events = Engine.UI.EventSystem.Current
  if events and events:IsPointerOverGameObject() then return end
  local s = RoomSouvenirs.mgr:GetSelectSouvenir()
  if s then RoomSouvenirs.drag(s) end
end

-- Lifts a souvenir off its spot and lets it follow the finger; when let go it goes into the grid under it
-- if it fits there, else back to where it was. The camera does not turn meanwhile.
function RoomSouvenirs.drag(souvenir)
  local mgr = RoomSouvenirs.mgr
  local from, x, y = souvenir.Container, souvenir.HeadX, souvenir.HeadY
  if from then from:RemoveSouvenir(souvenir) end
  RoomSouvenirs.dragging = souvenir
  GameLogic.OrvellaCamera.SwitchDrag(false)
  mgr:DragSouvenir(souvenir, function()
    RoomSouvenirs.dragging = nil
    GameLogic.OrvellaCamera.SwitchDrag(true)
    local c = mgr:GetSelectContainer(false)
    local res = c and c:GetInsertCell(mgr.point, souvenir)
    if res and res.ErrorCode == 0 then
      c:AddSouvenir(souvenir, res.cell)
      RoomSouvenirs.saveLayout()
    else
      Toast.show("这里放不下")
      if from then from:AddSouvenir(souvenir, x, y) end
    end
  end)
end

return RoomSouvenirs
