-- The game's road from start-up to the room: loading → update check → login → first story → room → home.
-- Each stage is a function(done, progress) run behind the loading screen; an area plugs its own in with
-- Flow.stage(name, fn) from its Main module (see Main.lua). A stage nobody provided is passed over.
local Listeners = require "Core.Listeners"

Flow = {
  order = { "update", "login", "story", "room" },
  stages = {},
  -- Status lines shown under the progress bar while a stage runs (Chinese keys, translated).
  status = { update = "正在检查更新…", login = "正在登录…", story = "故事开始了…", room = "正在布置房间…" },
  finished = {},
}

function Flow.stage(name, fn)
  Flow.stages[name] = fn
end

-- Runs after the home overlay is up: fn() once the game is playable.
function Flow.whenHome(fn)
  table.insert(Flow.finished, fn)
end

-- Something that takes the screen once home (a story, the notices): fn(done) runs after the moments added
-- before it have called their done, so that they come one after another instead of over each other.
Flow.moments = {}
function Flow.moment(fn)
  table.insert(Flow.moments, fn)
end

local function runMoments(i)
  local fn = Flow.moments[i]
  if fn == nil then return end
  local over = false
  local function finish()
    if over then return end
    over = true
    runMoments(i + 1)
  end
  -- A moment that fails is logged and passed over, as a stage is: the moments after it still come.
  local ok, err = xpcall(fn, debug.traceback, finish)
  if not ok then
    TDebug.logError("a moment failed: " .. tostring(err))
    finish()
  end
end

-- Calls done once the panel has opened and closed again, or when it hasn't opened within `frames` frames.
function Flow.untilClosed(name, done, frames)
  local waited, opened = 0, false
  local watch
  watch = function()
    waited = waited + 1
    if UI.isOpen(name) then opened = true end
    if (opened and not UI.isOpen(name)) or (not opened and waited > (frames or 300)) then
      UpdateBeat:Remove(watch)
      done()
    end
  end
  UpdateBeat:Add(watch)
end

local function runStage(i, loading, done)
  local name = Flow.order[i]
  if name == nil then done() return end
  local fn = Flow.stages[name]
  local share = 0.5 / #Flow.order
  local base = 0.5 + (i - 1) * share
  if fn == nil then
    loading:setProgress(base + share)
    runStage(i + 1, loading, done)
    return
  end
  loading:setStatus(Flow.status[name])
  local over = false
  local function finish()
    if over then return end
    over = true
    loading:setProgress(base + share)
    runStage(i + 1, loading, done)
  end
  -- A stage that fails is logged and passed over: the player still reaches the room.
  local ok, err = xpcall(fn, debug.traceback, finish, function(p)
    loading:setProgress(base + share * math.max(0, math.min(1, p)))
  end)
  if not ok then
    TDebug.logError("stage " .. name .. " failed: " .. tostring(err))
    finish()
  end
end

function Flow.start()
  UI._show("Loading", function()
    local loading = UI.ctrl("Loading")
    loading:begin(function()
      runStage(1, loading, function()
        -- Until the room is drawn behind the overlay, a painted one stands in for it.
        if Flow.stages.room == nil then UI._show("Backdrop") end
        UI._show("Home", function()
          UI.close("Loading")
          Sound.play("Play_Music")
          -- Each area's alone: one that raises costs neither the others nor the moments.
          Listeners.call(Flow.finished, "a home listener")
          runMoments(1)
        end)
      end)
    end)
  end)
end

return Flow
