-- The sample game: a small room with one character in it, reached through loading, update, login and story.
require "Core.Class"
require "Core.Listeners"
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

-- The scripts end before they restart over new content (a hot update): what they made on objects that outlive
-- them (the panels and the story's layer under the UI roots, the face screen's copy of her, the sound object) goes with them, so that the
-- new scripts don't find a second copy under their own.
function OnApplicationQuit()
  for name, go in pairs(Panels.open) do
    if go then UI.close(name) end
  end
  if StoryPresenter and StoryPresenter.root and not IsNull(StoryPresenter.root) then
    Engine.EngineObject.Destroy(StoryPresenter.root)
  end
  if FaceScreen then FaceScreen.close() end
  Sound.close()
end
