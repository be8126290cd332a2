-- A title panel with a button; each click turns a lit cube a quarter round, plays a sound and counts,
-- and the count is kept from one start to the next.

local function makeRoom()
  local eye = Engine.SceneObject("Eye")
  eye.Tag = "MainCamera"
  local camera = eye:AddComponent(typeof(Engine.Rendering.Camera))
  camera.FieldOfView = 40
  camera.BackgroundColor = Engine.Color(0.16, 0.14, 0.2, 1)
  eye.Transform.Position = Engine.Vector3(1.6, 2.2, -4.5)
  eye.Transform:LookAt(Engine.Vector3(0, 0.3, 0))

  local sun = Engine.SceneObject("Sun"):AddComponent(typeof(Engine.Rendering.Light))
  sun.Type = Engine.Rendering.LightType.Directional
  sun.Color = Engine.Color(1, 0.95, 0.85, 1)
  sun.Intensity = 1.2
  sun.Transform.Rotation = Engine.Quaternion.Euler(50, -30, 0)

  local cube = Engine.SceneObject("Cube")
  cube:AddComponent(typeof(Engine.Rendering.MeshFilter)).SharedMesh = Engine.Rendering.MeshPrimitives.Cube()
  local material = Engine.Rendering.Material(Engine.Rendering.Shader.Find("Orvella/Lit"))
  material.Color = Engine.Color(0.85, 0.33, 0.31, 1)
  cube:AddComponent(typeof(Engine.Rendering.MeshRenderer)).SharedMaterial = material
  cube.Transform.Position = Engine.Vector3(0, -0.3, 0)
  return cube.Transform
end

local function startSound()
  Engine.SceneObject("Sound"):AddComponent(typeof(Engine.Audio.AudioInitializer))
  Engine.Audio.AudioEngine.AddSource(Res.BundleAudioSource("Art/Audio/"))
  return Engine.Audio.AudioEngine.LoadBank("Spin")
end

function Main()
  local cube = makeRoom()
  local sound = startSound()
  local clicks = Engine.Preferences.GetInt("clicks", 0)
  print("start", "clicks so far", clicks, "sound", sound)

  local panel = Res.ResLoader.LoadGameObject("UI/Panels/Title.prefab", UI.UIRoot.instance.root)
  local count = panel.Transform:Find("Count"):GetComponent(typeof(Engine.UI.Text))
  count.TextValue = clicks .. " clicks"
  local button = panel.Transform:Find("Spin"):GetComponent(typeof(Engine.UI.Button))
  button.OnClick:AddListener(function()
    clicks = clicks + 1
    Engine.Preferences.SetInt("clicks", clicks)
    Engine.Preferences.Save()
    count.TextValue = clicks .. " clicks"
    local played = Engine.Audio.AudioEngine.PostEvent("Play_spin") ~= 0
    local turn = clicks
    cube:TweenLocalRotate(Engine.Vector3(0, 90 * turn, 0), 0.3):SetEase(Engine.Ease.OutBack)
      :OnCompleteDo(function() print("turned", turn, math.floor(cube.LocalEulerAngles.y + 0.5) % 360) end)
    print("click", clicks, "sound", played)
  end)
end
