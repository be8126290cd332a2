-- The sample's use of the publisher SDK: start it, log in (the last account again, else a new guest), and
-- hand its results to whoever asked. No answer in a few seconds means no SDK: the game goes on without one.
local Sdk = { login = nil, notices = {} }

local sdk = SDK.QuillonSDK.instance
local pending = nil
local waiting = 0
local started = false

local function say(...)
  TDebug.logInfo("sdk: " .. table.concat({ ... }, " "))
end

local function finish(ret)
  local done = pending
  pending = nil
  if done then done(ret) end
end

local function onLogin(ret)
  if pending == nil then return end
  if ret.RetCode == 0 then
    Sdk.account = ret
    say("logged in as", tostring(ret.OpenId), "on", tostring(ret.Channel))
    finish(ret)
  elseif ret.MethodNameId == 111 then
    -- nothing cached from an earlier run: a guest account of this device
    sdk:Login("Guest")
  else
    say("login refused:", tostring(ret.RetCode), tostring(ret.RetMsg))
    finish(nil)
  end
end

local listeners = { onSDKLoginCallBack = onLogin }

function Sdk.on(name, fn)
  listeners[name] = fn
end

local previous = EventBridge and EventBridge.onLuaEventParse
EventBridge = EventBridge or {}
EventBridge.onLuaEventParse = function(name, ...)
  local fn = listeners[name]
  if fn then fn(...) end
  if previous then previous(name, ...) end
end

UpdateBeat:Add(function(dt)
  if pending == nil then return end
  waiting = waiting + dt
  if waiting > 5 then
    say("no answer from the SDK: going on without it")
    finish(nil)
  end
end)

--- done(ret): the login record, or nil without one.
function Sdk.login(done)
  pending = done
  waiting = 0
  if not started then
    started = true
    sdk:Init(1)
    -- Pushes from the town arrive as notifications on the phone.
    local tavi = SDK.TaviMgr.Instance
    tavi:Init(function() say("push client", tavi.CID) end)
  end
  sdk:AutoLogin()
end

function Sdk.loadNotices()
  sdk:LoadNoticeData("1", "en", 0, "", "{}")
end

return Sdk
