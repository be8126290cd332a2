-- The game's global sound object: the system's sound helpers post UI and story sounds on it.
Sound = {}

function Sound.init()
  if Sound.object then return end
  local go = Engine.SceneObject("GameSound")
  Engine.EngineObject.DontDestroyOnLoad(go)
  go:AddComponent(typeof(Engine.Audio.AudioInitializer))
  Sound.object = go
end

return Sound
