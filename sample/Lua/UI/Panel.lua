-- Panel classes: Panel.define("Settings") makes the global tables SettingsView and SettingsCtrl that the panel
-- binding instantiates when a panel object named "Settings" wakes. The View finds the nodes, the Ctrl holds
-- the behaviour; both get transform, gameObject and each other from the binding.
Panel = {}

local View = {}
View.__index = View

-- The component of kind `kind` on the node at `path` below the panel (the panel itself when path is "").
function View:find(path, kind)
  local t = path == "" and self.transform or self.transform:Find(path)
  if t == nil then error(self.gameObject.Name .. ": no node " .. path, 2) end
  if kind == nil then return t end
  local c = t.SceneObject:GetComponent(typeof(kind))
  if c == nil then error(self.gameObject.Name .. ": " .. path .. " has no " .. tostring(kind), 2) end
  return c
end

local Ctrl = {}
Ctrl.__index = Ctrl

-- Made by the binding as the panel wakes; the manager finds the open panel's Ctrl here.
function Ctrl:init()
  Panels.ctrls[self.__name:sub(1, -5)] = self
end

function Ctrl:close()
  UI.close(self.gameObject.Name)
end

function Panel.define(name)
  local view = Class(name .. "View", View)
  local ctrl = Class(name .. "Ctrl", Ctrl)
  return view, ctrl
end

return Panel
