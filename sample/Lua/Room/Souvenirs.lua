-- Souvenirs on the shelf and the desk: the Souvenirs button shows the grids; a souvenir dragged over them
-- shows where it fits, and is placed where it is let go when the spot is free.
RoomSouvenirs = {}

local function grid(parent, name, kind, position, size)
  local o = Engine.SceneObject(name)
  o.Transform:SetParent(parent.Transform, false)
  o.Transform.Position = position
  o:AddComponent(typeof(Engine.BoxCollider)).Size = size
  local c = o:AddComponent(kind)
  c:Init()
  return c
end

function RoomSouvenirs.init()
  local holder = Engine.SceneObject("Containers")
  -- Grids over the shelf boards and the desk top, sized off whole cells.
  RoomSouvenirs.shelf = grid(holder, "Shelf", typeof(Container3D), Engine.Vector3(-1.45, 1.05, -1.1), Engine.Vector3(0.5, 0.3, 0.25))
  RoomSouvenirs.desk = grid(holder, "Desk", typeof(Container2D), Engine.Vector3(0.75, 0.78, -1.3), Engine.Vector3(0.6, 0.3, 0.02))
  RoomSouvenirs.mgr = holder:AddComponent(typeof(ContainerMgr))
  RoomButtons.extend("Souvenirs", function(ctrl)
    RoomButtons.add(ctrl.transform:Find("Card"), "摆放纪念品", Engine.Vector2(0, -120), function()
      ctrl:close()
      RoomSouvenirs.toggle()
    end)
  end)
end

function RoomSouvenirs.toggle()
  RoomSouvenirs.shown = not RoomSouvenirs.shown
  RoomSouvenirs.mgr:HighLight(RoomSouvenirs.shown)
  Toast.show(RoomSouvenirs.shown and "摆放纪念品" or "纪念品已收好")
end

-- Starts dragging a souvenir; when let go it goes into the container under the finger if it fits there.
function RoomSouvenirs.drag(souvenir)
  local mgr = RoomSouvenirs.mgr
  mgr:DragSouvenir(souvenir, function()
    local c = mgr:GetSelectContainer(true) or mgr:GetSelectContainer(false)
    if c == nil then return end
    local res = c:GetInsertCell(mgr.point, souvenir)
    if res.ErrorCode ~= 0 then
      Toast.show("这里放不下")
      return
    end
    if souvenir.Container then souvenir.Container:RemoveSouvenir(souvenir) end
    c:AddSouvenir(souvenir, res.cell)
  end)
end

return RoomSouvenirs
