-- A small class helper: Class("Name") makes a global table whose new() gives an instance of it.
-- Panels need global class tables because the panel binding looks them up by name.
function Class(name, base)
  local c = {}
  c.__index = c
  c.__name = name
  if base then setmetatable(c, { __index = base }) end
  c.new = function(self)
    local o = setmetatable({}, self)
    if o.init then o:init() end
    return o
  end
  if name then _G[name] = c end
  return c
end

return Class
