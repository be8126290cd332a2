-- The sample's lists of listeners (a language switch, a change the server told): each listener is called alone,
-- so one that raises is logged and costs the others nothing, and one that an earlier listener took off is not
-- called later in the same walk. A listener added during a walk waits for the next one.
Listeners = {}

local function held(list, fn)
  for i = 1, #list do
    if list[i] == fn then return true end
  end
  return false
end

function Listeners.call(list, what, ...)
  if list == nil or #list == 0 then return end
  local walked = { unpack(list) }
  for i = 1, #walked do
    local fn = walked[i]
    if held(list, fn) then
      local ok, err = xpcall(fn, debug.traceback, ...)
      if not ok then TDebug.logError(what .. ": " .. tostring(err)) end
    end
  end
end

return Listeners
