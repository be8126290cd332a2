-- The update area: before login the "update" stage asks the game's patch server for newer content. The
-- loading screen shows each step; a download is asked about first, then its bar and speed run, and once the
-- patch is in, the whole game reloads over the new content (scripts, art and tables), which the corner card
-- on the home shows. Without a server, or when the player says later, the game goes on with what it has.
local Ask = require "Update.Ask"
require "Update.Note"

local Steps = { GetRemoteVersion = 4, Downloading = 7, Unzip = 8 }

-- The updater calls back from inside its own step; the flow goes on from the next frame instead.
local function nextFrame(fn)
  local once
  once = function()
    UpdateBeat:Remove(once)
    fn()
  end
  UpdateBeat:Add(once)
end

Flow.stage("update", function(done, progress)
  local L = Common.HotFix.UpdaterLancher.instance
  local loading = UI.ctrl("Loading")
  local over, step, size = false, 0, 0
  local function finish()
    if over then return end
    over = true
    nextFrame(done)
  end
  local function status(text)
    if loading then loading:setStatus(text) end
  end

  L:SetMode(3, 0) -- the game's own patch server
  L.onStepChanged = function(s)
    step = s
    if s == Steps.Unzip then status(Lang.text("正在安装更新…")) end
  end
  -- The updater's progress starts again at every step; the bar shows the stage as a whole, mostly the download.
  L.onProgressChanged = function(p)
    if step == Steps.Downloading then progress(0.1 + 0.75 * p)
    elseif step == Steps.Unzip then progress(0.85 + 0.15 * p)
    elseif step < Steps.Downloading then progress(0.1 * math.min(1, (step - 1) / 5)) end
  end
  -- While downloading the updater's text is "(nowMB/allMB) speed"; the sizes read better in KB here.
  L.onExtraDisplayChanged = function(text)
    if step ~= Steps.Downloading then return end
    -- "67.16KB/s" reads as "67.16 KB/s", like the sizes beside it
    local speed = (text:match("%) (.+)$") or ""):gsub("(%d)(%a)", "%1 %2")
    local updater = L.updater
    local now = updater and updater.curProgressValue or 0
    status(string.format("%s  %s / %s  ·  %s", Lang.text("正在下载更新"), Ask.sizeText(size * now), Ask.sizeText(size), speed))
  end
  L.onCheckProcessUpdate = function(bytes, free)
    size = bytes
    UI._show("UpdateAsk", function()
      UI.ctrl("UpdateAsk"):ask(bytes, function(yes)
        if yes then
          L:Coninue(true)
        else
          over = true
          L.updater:CancelUpdate()
          nextFrame(done)
        end
      end)
    end)
  end
  -- The reload a frame from now restarts every script; the panels these scripts opened go with them, and the
  -- new scripts open their own.
  L.onUpdateSuccess = function()
    status(Lang.text("更新完成，正在重新载入…"))
    for name, go in pairs(Panels.open) do
      if go then UI.close(name) end
    end
  end
  L.onNotNeedUpdate = finish
  -- No patch server in reach (code 2) is playing offline, as the login does; any other failure is said.
  L.onUpdateFailed = function(message, code)
    if over then return end
    if code ~= 2 then Toast.show("更新没有完成，先用现有的内容继续。") end
    finish()
  end
  L:LaunchUpdater()
end)

Flow.whenHome(function() UI._show("UpdateNote") end)
