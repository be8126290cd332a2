-- The room's objects: the game camera with its effects, the furnished room when its model is in the
-- package (a painted backdrop stands in otherwise), day and night lighting and their lightmaps.
local ER = Engine.Rendering

RoomScene = {
  layers = { [8] = "StaticScene", [9] = "Invisible", [10] = "DragRange", [11] = "Role" },
  cameraPos = Engine.Vector3(0, 1.45, 3.4),
  cameraAngles = Engine.Vector3(10, 180, 0),
}

local function preset(ambient, tint, sun)
  local p = GameLogic.HouseEnvironmentCtrl.EnvirParam()
  p.ambient.ambientcolor = ambient
  p.ambient.backgroundcolor = tint
  p.shaderParam._index = sun
  p.sun.matcolor = Engine.Color(1, 0.86, 0.6, 0.5 * sun)
  return p
end

function RoomScene.build()
  for index, name in pairs(RoomScene.layers) do Engine.Layers.SetName(index, name) end
  local camObj = Engine.SceneObject("GameCamera")
  camObj.Tag = "MainCamera"
  local cam = camObj:AddComponent(typeof(ER.Camera))
  cam.FieldOfView = 50
  cam.BackgroundColor = Engine.Color(0.12, 0.1, 0.12, 1)
  cam.Depth = -10
  cam.CullingMask = bit.band(cam.CullingMask, bit.bnot(bit.lshift(1, 9)))
  camObj:AddComponent(typeof(GaussianBlur)).Enabled = false
  camObj:AddComponent(typeof(MobileBloom)).Enabled = false
  GameLogic.OrvellaCamera.InitCamera()
  camObj.Transform.Position = RoomScene.cameraPos
  camObj.Transform.EulerAngles = RoomScene.cameraAngles

  RoomScene.model = Res.ResLoader.LoadGameObject("Art/Models/Room.glb", nil)
  if RoomScene.model == nil then
    TDebug.logInfo("room: the room model is not in this package; the backdrop stands in")
    UI._show("Backdrop")
  else
    RoomScene.tappable(RoomScene.model)
  end

  -- The baked light of day and night, cross-faded when the time of day changes.
  local lighting = Res.ResLoader.LoadGameObject("Room/RoomLighting.prefab", nil)
  RoomScene.lightmaps = lighting and lighting:GetComponent(typeof(GameLogic.LightmapManager))

  local house = Engine.SceneObject("House")
  house:SetActive(false)
  RoomScene.house = house:AddComponent(typeof(GameLogic.HouseEnvironmentCtrl))
  local manifest = GameLogic.HouseEnvironmentCtrl.EnvirParamManifest()
  manifest.param = {
    preset(Engine.Color(0.36, 0.33, 0.3, 1), Engine.Color(1, 1, 1, 1), 1),
    preset(Engine.Color(0.1, 0.12, 0.22, 1), Engine.Color(0.3, 0.35, 0.6, 1), 0),
  }
  RoomScene.house.cfgs = manifest
  -- The view out of the window takes the preset's tint: the garden darkens at night.
  local view = RoomScene.model and RoomScene.model.Transform:Find("WindowView")
  if view then RoomScene.house.backgroundPic = view.SceneObject:GetComponent(typeof(ER.Renderer)) end
  GameLogic.HouseEnvironmentCtrl.initEnvirmentIndex = 0
  house:SetActive(true)
end

-- A model carries no colliders: each piece of furniture gets a box around what it draws, so that a tap
-- finds it.
RoomScene.furniture = { "Bed", "Desk", "Lamp", "Shelf", "WallShelf", "Window", "Rug" }

function RoomScene.tappable(model)
  for _, name in ipairs(RoomScene.furniture) do
    local t = model.Transform:Find(name)
    local r = t and t.SceneObject:GetComponent(typeof(ER.Renderer))
    if r then
      local b = r.Bounds
      local box = t.SceneObject:AddComponent(typeof(Engine.BoxCollider))
      local s = t.LossyScale
      box.Center = t:InverseTransformPoint(b.center)
      box.Size = Engine.Vector3(math.abs(b.Size.x / s.x), math.abs(b.Size.y / s.y), math.abs(b.Size.z / s.z))
    end
  end
end

-- Day (1) or night (2), blended over the seconds given.
function RoomScene.setTime(index, seconds)
  RoomScene.house:SetEnvirment(index - 1, seconds or 1)
  if RoomScene.lightmaps then RoomScene.lightmaps:BlendChangeLightMap(index - 1, seconds or 1, false) end
end

-- The other time of day than the one shown (or being blended to).
function RoomScene.toggleTime()
  RoomScene.setTime(RoomScene.house.curIndex == 1 and 1 or 2, 1.5)
end

return RoomScene
