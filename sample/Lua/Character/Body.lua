-- The character in the room, put together from the art's model: body and face animators over the base
-- controller, the head turning to the camera, pupils following it, hair on spring bones, the mouth on the
-- voice, a collider to tap. Built inactive so that the character wakes with all its parts in place.
local EA = Engine.Animation

CharacterBody = {
  model = "Art/Models/Character.glb",
  place = Engine.Vector3(0.35, 0, 0.35),
  turn = Engine.Vector3(0, -12, 0),
  idle = "idle",
  blink = "Face/blink",
  -- The voice lines a tap picks from, in turn.
  lines = { "Hello", "Giggle", "Play" },
  tapClips = { "wave" },
}

local function add(go, kind) return go:AddComponent(typeof(kind)) end

local function springs(root, go)
  local bones = {}
  for i = 1, 3 do
    local t = root:Find("Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Neck/Bip001 Head/Bip001 Ponytail" .. i)
      or CharacterBody.findDeep(root, "Bip001 Ponytail" .. i)
    if t then
      local b = add(t.SceneObject, EA.SpringBone)
      b.stiffnessForce = 0.012 - 0.003 * i
      b.dragForce = 0.3
      b.springForce = Engine.Vector3(0, -0.0004, 0)
      bones[#bones + 1] = b
    end
  end
  add(go, EA.SpringManager).springBones = bones
  return #bones
end

-- A transform anywhere below root by name; the skeleton's depth isn't fixed.
function CharacterBody.findDeep(root, name)
  if root.Name == name then return root end
  for i = 0, root.ChildCount - 1 do
    local found = CharacterBody.findDeep(root:GetChild(i), name)
    if found then return found end
  end
  return nil
end

function CharacterBody.build()
  local go = Res.ResLoader.LoadGameObject(CharacterBody.model, nil)
  if go == nil then
    TDebug.logInfo("character: the model is not in this package; the room stays empty")
    return nil
  end
  go:SetActive(false)
  go.Name = "Character"
  local root = go.Transform
  root.Position = CharacterBody.place
  root.EulerAngles = CharacterBody.turn

  local body = add(go, EA.Animator)
  local face = root:Find("Face").SceneObject
  local faceAnimator = add(face, EA.Animator)
  local head = CharacterBody.findDeep(root, "Bip001 Head")
  local ik = add(go, EA.LookAtIK)
  ik.head = head
  ik.solver.IKPositionWeight = 0
  local lips = add(go, SoundLipSync)
  local fader = add(go, CharacterAlphaFader)
  local c = add(go, Character)
  c.bodyAnimator = body
  c.headAnimator = faceAnimator
  c.headBone = head
  c.lipsync = lips
  c.alphaFader = fader
  c.leftAram = CharacterBody.findDeep(root, "Bip001 L UpperArm")
  c.rightAram = CharacterBody.findDeep(root, "Bip001 R UpperArm")
  c.eyeProcessing = true

  -- Her box is on a layer of her own: the room's clicked-object manager passes her by, her own tap
  -- handler and a gift let go over her find her.
  local role = Engine.Layers.NameToLayer("Role")
  if role >= 0 then go.Layer = role end
  local hit = add(go, Engine.CapsuleCollider)
  hit.Center = Engine.Vector3(0, 0.65, 0)
  hit.Radius = 0.25
  hit.Height = 1.35
  CharacterBody.springCount = springs(root, go)
  go:SetActive(true)

  c:InitMeshes()
  c:InitAlphaFader()
  CharacterBody.character = c
  CharacterBody.object = go
  CharacterBody.rest()
  return c
end

-- Back to idling, eyes blinking, head and pupils on the camera.
function CharacterBody.rest()
  local c = CharacterBody.character
  if not c then return end
  c:PlayEventAnimation(true, CharacterBody.idle, 0.3, nil)
  c:PlayEventAnimation(false, CharacterBody.blink, 0, nil)
  CharacterBody.lookAtCamera()
end

function CharacterBody.lookAtCamera()
  local cam = GameLogic.OrvellaCamera.gameCam
  local c = CharacterBody.character
  if c and cam then c:SetHeadIK(cam.Transform, 0.8, 0.15, 0.6) end
end

-- A tap on her: a wave and the next voice line with the mouth on it, then idling again.
function CharacterBody.tap()
  local c = CharacterBody.character
  if not c then return false end
  CharacterBody.taps = (CharacterBody.taps or 0) + 1
  local line = CharacterBody.lines[(CharacterBody.taps - 1) % #CharacterBody.lines + 1]
  c:ClearPlayQueue()
  c:PlayEventAnimation(true, "wave", 0.25, nil)
  c:PlayEventAnimation(false, "Face/happy", 0, nil)
  c:WaitPlayingAnimation(0.95, function() CharacterBody.rest() end)
  if Sound.loaded then c:PlaySoundVoice("Play_Voice_" .. line, true) end
  CharacterBody.lastLine = line
  return true
end

return CharacterBody
