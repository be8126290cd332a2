-- The player's choices, kept in the saved-preferences store so that they are there after a restart.
local Prefs = Engine.Preferences

Save = {}

function Save.get(key, fallback)
  if not Prefs.HasKey(key) then return fallback end
  if type(fallback) == "number" then return Prefs.GetFloat(key, fallback) end
  if type(fallback) == "boolean" then return Prefs.GetInt(key, fallback and 1 or 0) == 1 end
  return Prefs.GetString(key, fallback or "")
end

function Save.set(key, value)
  if type(value) == "number" then Prefs.SetFloat(key, value)
  elseif type(value) == "boolean" then Prefs.SetInt(key, value and 1 or 0)
  else Prefs.SetString(key, tostring(value)) end
  -- Written at once: a crash or a killed window must not lose what the player just chose.
  Prefs.Save()
end

return Save
