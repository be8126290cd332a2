-- The sample game: a small room with one character in it, reached through loading, update, login and story.
require "Core.Class"
require "Core.Save"
require "Core.Sound"
require "UI.Lang"
require "UI.Skin"
require "UI.Panel"
require "UI.PanelManager"
require "UI.Toast"
require "Flow"
require "Panels.Loading"
require "Panels.Backdrop"
require "Panels.Home"
require "Panels.Sheet"
require "Panels.Settings"
require "Panels.Letters"

-- Each area of the game lives in its own folder and plugs in from <Area>/Main.lua: it adds flow stages
-- (Flow.stage), what a home button opens (Home.entry) or settings rows (Settings.section). An area joins the
-- game by adding its folder's name to this list; they load in this order.
local areas = { "Update", "Net", "Story", "Room", "Character", "Services", "Widgets", "Stickers" }

local function loadArea(name)
  local ok, err = pcall(require, name .. ".Main")
  if not ok then TDebug.logError("area " .. name .. " failed to load: " .. tostring(err)) end
end

function Main()
  Sound.init()
  Lang.init()
  for _, name in ipairs(areas) do loadArea(name) end
  Flow.start()
end
