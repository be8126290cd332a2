-- The face screen: a second copy of her model, dressed as she is, stands before its own camera on a layer of
-- its own. The player picks her eyes, mouth and pose, turns her with a drag and zooms with a pinch or the
-- wheel. The chosen eyes and mouth are saved, and she wears them in the room too, blinking from them.
local V = Engine.Vector3
local ER = Engine.Rendering
local EA = Engine.Animation

FaceScreen = {
  layer = 12,
  layerName = "FaceCustomization",
  modelName = "Orvella_pinchBone(Clone)",
  -- Cells of the face's sprite sheet: eyes first (2, closed, is only for blinking), then mouths.
  eyes = { 0, 4, 5, 6, 7, 3, 1 },
  mouths = { 16, 17, 19, 20, 22, 18, 21, 23 },
  -- Pose n is the animator state "arpose<n>": a body clip and what she holds in it.
  poses = {
    { clip = "idle" },
    { clip = "wave", held = "Wand" },
    { clip = "talk" },
    { clip = "drink", held = "Cup" },
  },
  -- What she may hold, in which hand, placed in the hand's frame.
  props = {
    Wand = { hand = "Bip001 R Hand", pos = V(0.005, -0.06, 0.03), angles = V(180, 0, 0) },
    Cup = { hand = "Bip001 R Hand", pos = V(0.0, -0.07, 0.04), angles = V(180, 90, 0) },
  },
  camera = { pos = V(0, 1.02, 1.75), angles = V(6, 180, 0), fov = 34 },
  holder = { pos = V(0.42, 0.74, 0), scale = V(1, 1, 1) },
  background = Engine.Color(0.97, 0.85, 0.8, 1),
  turnLimit = 70,
  -- Sizes she may take, and how much a pixel of pinch (per second) or a notch of the wheel changes it.
  zoom = { min = 0.7, max = 1.8, speed = 1 },
  happySeconds = 1.2,
}

local function choice(list, key)
  local i = math.floor(Save.get("face." .. key, 1))
  if i < 1 or i > #list then i = 1 end
  return i
end

function FaceScreen.eye() return FaceScreen.eyes[choice(FaceScreen.eyes, "eye")] end
function FaceScreen.mouth() return FaceScreen.mouths[choice(FaceScreen.mouths, "mouth")] end
function FaceScreen.pose() return choice(FaceScreen.poses, "pose") end

local function setLayer(t, layer)
  t.SceneObject.Layer = layer
  for i = 0, t.ChildCount - 1 do setLayer(t:GetChild(i), layer) end
end

local function clip(name)
  local found
  Res.ResLoader.LoadAnimationClip("Animator/Event/" .. name .. ".anim", function(c) found = c end)
  return found
end

-- The poses as animator states, each looping so that a pose keeps living while it is shown.
local function poseController()
  local controller = EA.AnimatorController("FacePoses")
  local layer = controller:AddLayer("Base Layer", 1)
  for i, pose in ipairs(FaceScreen.poses) do
    local state = layer:AddState("arpose" .. i, clip(pose.clip))
    state.loop = true
  end
  return controller
end

local function addProps(model)
  for name, p in pairs(FaceScreen.props) do
    local go = Res.ResLoader.LoadGameObject("Art/Models/Props/" .. name .. ".glb", nil)
    local hand = CharacterBody.findDeep(model.Transform, p.hand)
    if go and hand then
      go.Name = name
      go.Tag = "PinchFaceObject"
      go.Transform:SetParent(hand, false)
      go.Transform.LocalPosition = p.pos
      go.Transform.LocalEulerAngles = p.angles
    elseif go then
      Engine.EngineObject.Destroy(go)
    end
  end
end

-- The copy of her model that the screen's controller adopts, with its pose animator, props and a box to hit.
local function loadModel()
  local model = Res.ResLoader.LoadGameObject(CharacterBody.model, nil)
  if model == nil then return nil end
  model.Name = FaceScreen.modelName
  local face = model.Transform:Find("Face")
  if face then face.SceneObject.Tag = "headAnim" end
  model:AddComponent(typeof(EA.Animator)).Controller = poseController()
  local box = model:AddComponent(typeof(Engine.BoxCollider))
  box.Center = V(0, 0.7, 0)
  box.Size = V(0.5, 1.4, 0.4)
  addProps(model)
  return model
end

local function build()
  Engine.Layers.SetName(FaceScreen.layer, FaceScreen.layerName)
  local gameCam = GameLogic.OrvellaCamera.gameCam
  if gameCam then CameraHelper.RemoveLayer(gameCam, FaceScreen.layerName) end
  FaceScreen.model = loadModel()
  if FaceScreen.model == nil then
    TDebug.logInfo("face: her model is not in this package; there is no face screen")
    return false
  end

  local root = Engine.SceneObject("FaceScreen")
  local part = Engine.SceneObject("FaceCustom")
  part.Transform:SetParent(root.Transform, false)
  local camObj = Engine.SceneObject("Camera")
  camObj.Transform:SetParent(part.Transform, false)
  local cam = camObj:AddComponent(typeof(ER.Camera))
  cam.FieldOfView = FaceScreen.camera.fov
  cam.ClearFlags = ER.CameraClearFlags.SolidColor
  cam.BackgroundColor = FaceScreen.background
  cam.CullingMask = bit.lshift(1, FaceScreen.layer)
  cam.Depth = -5
  FaceScreen.root = root
  FaceScreen.ctrl = root:AddComponent(typeof(FaceCustomCtrl))
  FaceScreen.touch = camObj:AddComponent(typeof(PinchModelTouchControl))
  return true
end

local function takeOffCopy()
  for _, go in ipairs(FaceScreen.garments or {}) do
    if not IsNull(go) then Engine.EngineObject.DestroyImmediate(go) end
  end
  FaceScreen.garments = {}
end

-- Dresses the copy as she is dressed now: the wardrobe may have changed since the last visit.
local function dressCopy()
  takeOffCopy()
  FaceScreen.garments = Wardrobe.dressCopy(FaceScreen.model)
  for _, go in ipairs(FaceScreen.garments) do setLayer(go.Transform, FaceScreen.layer) end
end

local function showPose(placeModel)
  local ctrl = FaceScreen.ctrl
  local i = FaceScreen.pose()
  local c = FaceScreen.camera
  local held = FaceScreen.poses[i].held or ""
  if placeModel then
    local h = FaceScreen.holder
    ctrl:SetPoseAnimIndex(i, c.pos, c.angles, h.pos, V(0, 0, 0), h.scale, held)
  else
    ctrl:ChangePoseAnimIndex(i, c.pos, c.angles, FaceScreen.model.Transform.LocalEulerAngles, held, 1, "")
  end
end

local function showFace(eye, mouth)
  FaceScreen.ctrl:SetEyeAnimIndex(eye or FaceScreen.eye())
  FaceScreen.ctrl:SetMouseAnimIndex(mouth or FaceScreen.mouth())
end

-- A tap on her that moved nothing: a happy face for a moment.
local function beam()
  showFace(3, 17)
  FaceScreen.happyLeft = FaceScreen.happySeconds
end

UpdateBeat:Add(function(dt)
  -- The touch control starts once the finger that opened the screen is up: its release is no tap on her.
  if FaceScreen.arming and Engine.Input.TouchCount == 0 then
    FaceScreen.arming = false
    FaceScreen.touch.controlTheModel = true
  end
  if not FaceScreen.happyLeft then return end
  FaceScreen.happyLeft = FaceScreen.happyLeft - dt
  if FaceScreen.happyLeft <= 0 then
    FaceScreen.happyLeft = nil
    if FaceScreen.open then showFace() end
  end
end)

-- Opens the screen; the touch control is bound to the panel's anchors, which are remade with each panel.
function FaceScreen.enter()
  if FaceScreen.ctrl == nil and not build() then return false end
  local ctrl = FaceScreen.ctrl
  ctrl.ambientColor = ER.RenderSettings.AmbientLight
  FaceScreen.model:SetActive(true)
  if ctrl.orvellaObj then ctrl.orvellaObj:SetActive(true) end
  ctrl:onEnterFaceCustom()
  dressCopy()
  FaceScreen.model.Transform.LocalEulerAngles = V(0, 0, 0)
  showPose(true)
  showFace()

  local touch = FaceScreen.touch
  touch.model = FaceScreen.model.Transform
  touch:InitModel(true)
  local z = FaceScreen.zoom
  touch:SetScaleFactor(V(z.min, z.min, z.min), V(z.max, z.max, z.max), V(1, 1, 1))
  touch:SetAngleFactor(V(0, -FaceScreen.turnLimit, 0), V(0, FaceScreen.turnLimit, 0))
  touch.distance = 10
  touch.scaleFactor = z.speed
  touch.onTouchMask = beam
  touch.onDragError = function() Toast.show("她只能转到这里啦") end
  FaceScreen.arming = true
  FaceScreen.open = true
  return true
end

function FaceScreen.exit()
  if not FaceScreen.open then return end
  FaceScreen.open = false
  FaceScreen.happyLeft = nil
  FaceScreen.arming = false
  FaceScreen.touch.controlTheModel = false
  FaceScreen.ctrl:onExitFaceCustom()
  -- The copy lives on its holder, outside the screen's own part: hide it with the screen.
  if FaceScreen.ctrl.orvellaObj then FaceScreen.ctrl.orvellaObj:SetActive(false) end
  FaceScreen.applyToRoom()
end

local function step(list, key)
  local i = choice(list, key) % #list + 1
  Save.set("face." .. key, i)
  return i
end

function FaceScreen.nextEye()
  step(FaceScreen.eyes, "eye")
  if FaceScreen.open then showFace() end
end

function FaceScreen.nextMouth()
  step(FaceScreen.mouths, "mouth")
  if FaceScreen.open then showFace() end
end

function FaceScreen.nextPose()
  step(FaceScreen.poses, "pose")
  if FaceScreen.open then showPose(false) end
end

-- Back to facing the camera at her first size and place, in the chosen pose.
function FaceScreen.reset()
  if not FaceScreen.open then return end
  FaceScreen.touch.distance = 10
  FaceScreen.model.Transform.LocalEulerAngles = V(0, 0, 0)
  showPose(true)
end

-- Her resting face in the room is the blink clip: it starts and ends on the chosen eyes, with the chosen
-- mouth, blinking through the half-open and closed cells near the end of each loop.
function FaceScreen.applyToRoom()
  local blink = clip(CharacterBody.blink)
  if blink == nil then return end
  local eye, mouth = FaceScreen.eye(), FaceScreen.mouth()
  blink:ClearCurves()
  blink:AddCurve(EA.ClipCurve.Steps("", EA.CurveTarget.Material, "_EyeSpriteAnimation",
    { 0, 3.6, 3.66, 3.76, 3.82 }, { eye, 1, 2, 1, eye }))
  blink:AddCurve(EA.ClipCurve.Steps("", EA.CurveTarget.Material, "_MouthSpriteAnimation", { 0 }, { mouth }))
end

-- The scripts are going (a reload over new content): the screen and her copy on its holder go with them, so
-- that the new scripts build their own instead of leaving one more copy standing in the world.
function FaceScreen.close()
  if FaceScreen.ctrl == nil then return end
  takeOffCopy()
  for _, go in ipairs({ FaceScreen.ctrl.orvellaObj, FaceScreen.model, FaceScreen.root }) do
    if not IsNull(go) then Engine.EngineObject.Destroy(go) end
  end
  FaceScreen.ctrl, FaceScreen.model, FaceScreen.root, FaceScreen.touch = nil, nil, nil, nil
  FaceScreen.open = false
end

return FaceScreen
