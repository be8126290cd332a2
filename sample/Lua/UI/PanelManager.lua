-- The panel manager: UI._show(name, onOpened) and UI.close(name), also called by the system's bridge.
-- A panel is the template "UI/Panels/<name>.prefab" (its root inactive, carrying UIProxy). The template is
-- copied, the copy renamed to the panel's name (the binding picks its View and Ctrl classes by that name),
-- skinned and only then activated. Escape closes the topmost panel that allows it.
local Listeners = require "Core.Listeners"
local EObj = Engine.EngineObject

Panels = {
  -- name → { layer = "main" | "overlay" | "lowest", back = closes on Escape, template = another template }
  config = {
    Loading = { layer = "overlay", back = false },
    Backdrop = { layer = "lowest", back = false },
    Home = { layer = "main", back = false },
    Settings = { layer = "main", back = true },
  },
  open = {},      -- name → panel object
  stack = {},     -- names, oldest first
  templates = {}, -- template name → loaded template
  waiting = {},   -- template name → callbacks waiting for its load
  ctrls = {},     -- name → the Ctrl instance of the open panel
}

local function config(name)
  return Panels.config[name] or { layer = "main", back = true }
end

local function parentOf(layer)
  local root = UI.UIRoot.instance
  if layer == "overlay" then return root.overlayRoot end
  if layer == "lowest" then return root.lowestRoot end
  return root.root
end

local function withTemplate(file, fn)
  local t = Panels.templates[file]
  if t ~= nil then fn(t) return end
  local queue = Panels.waiting[file]
  if queue then table.insert(queue, fn) return end
  Panels.waiting[file] = { fn }
  Res.AsyncResLoader.LoadUIPanel(file, function(template)
    local callbacks = Panels.waiting[file]
    Panels.waiting[file] = nil
    if template == nil then
      TDebug.logError("panel template missing: UI/Panels/" .. file .. ".prefab")
      return
    end
    Panels.templates[file] = template
    -- Each alone: one whose panel's opened callback raises costs the other shows and preloads nothing.
    Listeners.call(callbacks, "a callback waiting for the panel " .. file, template)
  end)
end

-- Loads templates ahead of use, so that the first open of each is instant; calls done when all arrived.
function Panels.preload(names, done)
  local left = #names
  if left == 0 then done() return end
  for _, name in ipairs(names) do
    withTemplate(config(name).template or name, function()
      left = left - 1
      if left == 0 then done() end
    end)
  end
end

local function removeFromStack(name)
  for i = #Panels.stack, 1, -1 do
    if Panels.stack[i] == name then table.remove(Panels.stack, i) end
  end
end

function UI._show(name, onOpened)
  local existing = Panels.open[name]
  if existing == false then
    -- still opening: the callback runs once that one is up
    if onOpened then withTemplate(config(name).template or name, function() onOpened() end) end
    return
  end
  if existing ~= nil and not IsNull(existing) then
    existing.Transform:SetAsLastSibling()
    removeFromStack(name)
    table.insert(Panels.stack, name)
    if onOpened then onOpened() end
    return
  end
  local cfg = config(name)
  Panels.open[name] = false -- opening: a second show waits for this one
  withTemplate(cfg.template or name, function(template)
    if Panels.open[name] ~= false then return end -- closed while its template loaded
    local go = EObj.Instantiate(template, parentOf(cfg.layer), false)
    go.Name = name
    Skin.apply(go)
    Panels.open[name] = go
    table.insert(Panels.stack, name)
    go:SetActive(true)
    if cfg.back then Sound.play("Play_UI_pop") end
    if onOpened then onOpened() end
  end)
end

function UI.close(name)
  local go = Panels.open[name]
  Panels.open[name] = nil
  removeFromStack(name)
  Panels.ctrls[name] = nil
  if go and not IsNull(go) then EObj.Destroy(go) end
end

-- The Ctrl of an open panel, or nil.
function UI.ctrl(name)
  local go = Panels.open[name]
  if not go or IsNull(go) then return nil end
  return Panels.ctrls[name]
end

function UI.isOpen(name)
  local go = Panels.open[name]
  return go ~= nil and go ~= false and not IsNull(go)
end

-- Escape: the topmost panel that may be closed goes; a Ctrl may take the key itself with onBack() → true.
function UI.back()
  for i = #Panels.stack, 1, -1 do
    local name = Panels.stack[i]
    if config(name).back then
      local ctrl = UI.ctrl(name)
      if not (ctrl and ctrl.onBack and ctrl:onBack()) then
        Sound.play("Play_UI_back")
        UI.close(name)
      end
      return true
    end
  end
  return false
end

UpdateBeat:Add(function()
  if Engine.Input.GetKeyDown(Engine.Key.Escape) then UI.back() end
end)

return Panels
