-- The two languages of the sample. Labels authored as LocalText carry the Chinese text as their key; the
-- translation tables (RawResources/Json/*_tran.json) give the English. English comes first.
local Listeners = require "Core.Listeners"

Lang = { current = "en", listeners = {} }

local codes = { en = 1, cn = 0 }  -- the values of LanguageEnum
local probe = "设置"

local function mgr() return LocalzationMgr.instance end

-- The tables load in the background as the manager starts; this says when they have arrived. Until then
-- the manager stays in English, where a missing table shows (a Chinese key reads back as itself); then it
-- takes the saved language.
function Lang.ready()
  if Lang.arrived then return true end
  if mgr():GetText(probe) == probe then return false end
  Lang.arrived = true
  mgr().CurLang = codes[Lang.current] or 1
  return true
end

function Lang.init()
  Lang.current = Save.get("lang", "en")
  if codes[Lang.current] == nil then Lang.current = "en" end
  Lang.arrived = false
  mgr().CurLang = codes.en
end

-- A script text: the translation of a Chinese key in the current language.
function Lang.text(key)
  return mgr():GetText(key)
end

function Lang.set(code)
  if codes[code] == nil or code == Lang.current or not Lang.ready() then return end
  Lang.current = code
  Save.set("lang", code)
  mgr().CurLang = codes[code]
  Listeners.call(Lang.listeners, "a language listener", code)
  -- every open panel takes the language's face, texts set by the listeners included
  for _, go in pairs(Panels.open) do
    if go and not IsNull(go) then Skin.applyFont(go.Transform) end
  end
end

-- Labels made before the tables arrived still show their keys: this translates them again.
function Lang.refresh(root)
  local labels = root:GetComponentsInChildren(typeof(LocalText), true)
  local lang = mgr().CurLang
  for i = 0, labels.Length - 1 do labels[i]:OnLangChange(lang) end
  Skin.applyFont(root)
end

function Lang.onChange(fn)
  table.insert(Lang.listeners, fn)
  return fn
end

function Lang.off(fn)
  for i = #Lang.listeners, 1, -1 do
    if Lang.listeners[i] == fn then table.remove(Lang.listeners, i) end
  end
end

return Lang
