-- The room area: the "room" stage sets up the room behind the home overlay (camera, lighting, souvenirs),
-- the Photo button takes and keeps pictures, and the settings panel gets a video quality row.
require "Room.Buttons"
require "Room.Scene"
require "Room.Camera"
require "Room.Souvenirs"
require "Room.Gifts"
require "Room.Photo"
require "Room.Video"

-- A part that fails is logged and the game goes on without it.
local function step(name, fn)
  local ok, err = pcall(fn)
  if not ok then TDebug.logError("room: " .. name .. " failed: " .. tostring(err)) end
end

Flow.stage("room", function(done, progress)
  step("scene", RoomScene.build)
  progress(0.5)
  step("camera", RoomCamera.init)
  step("souvenirs", RoomSouvenirs.init)
  step("gifts", RoomGifts.init)
  step("video", RoomVideo.init)
  done()
end)

Flow.whenHome(function()
  RoomCamera.enter()
end)

-- Escape goes back here too: when no panel takes it, it puts away what the room has out, the gift tray
-- first, then the arranging grids.
local panelsBack = UI.back
function UI.back()
  if panelsBack() then return true end
  if RoomGifts.root and not IsNull(RoomGifts.root) and RoomGifts.root.ActiveSelf then
    RoomGifts.show(false)
    return true
  end
  if RoomSouvenirs.shown and not RoomSouvenirs.dragging then
    RoomSouvenirs.toggle()
    return true
  end
  return false
end
