-- The game's global sound object (the system's sound helpers post UI and story sounds on it) and the
-- sample's sound bank, read from the bundles when the art has made it.
local Audio = Engine.Audio

-- "Sample" is the art's bank (music, voices, room sounds); "Interface" names the art's interface sounds by
-- the events the system's controls post ("Play_UI_click").
Sound = { banks = { "Sample", "Interface" }, folder = "Art/Audio/" }

function Sound.init()
  if Sound.object then return end
  local go = Engine.SceneObject("GameSound")
  Engine.EngineObject.DontDestroyOnLoad(go)
  go:AddComponent(typeof(Audio.AudioInitializer))
  Sound.object = go
  local source = Res.BundleAudioSource(Sound.folder)
  Audio.AudioEngine.AddSource(source)
  Sound.source = source
  Sound.loaded = true
  for _, bank in ipairs(Sound.banks) do
    -- made art may be missing (a fresh checkout before the first ./run.sh): then the game is silent
    local ok = source:Read(bank .. ".json") ~= nil and Audio.AudioEngine.LoadBank(bank)
    Sound.loaded = Sound.loaded and ok
  end
  Audio.AudioEngine.Volume = Save.get("volume", 0.7)
  -- Her voice speaks the language the player chose; the bank's lines exist in both.
  Sound.speak(Save.get("lang", "en"))
  Lang.onChange(Sound.speak)
end

Sound.voices = { en = "English", cn = "Chinese" }

function Sound.speak(code)
  local language = Sound.voices[code] or "English"
  if Audio.AudioEngine.Language ~= language then SoundHelper.ChangeLanguage({ "Sample" }, language) end
end

-- The scripts are going (a reload over new content): the banks and the old bundles' source are let go, so
-- that the new scripts read the new bundles' banks, and the global object goes with the old scripts.
function Sound.close()
  if not Sound.object then return end
  for _, bank in ipairs(Sound.banks) do Audio.AudioEngine.UnloadBank(bank) end
  Audio.AudioEngine.RemoveSource(Sound.source)
  Engine.EngineObject.Destroy(Sound.object)
  Sound.object = nil
  Sound.loaded = false
end

-- An event of the sample's bank on the global object; nothing while the bank isn't there.
function Sound.play(event)
  if Sound.loaded then return Audio.AudioEngine.PostEvent(event, Sound.object) end
  return 0
end

return Sound
