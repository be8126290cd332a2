-- The room area: the "room" stage sets up the room behind the home overlay (camera, lighting, souvenirs),
-- the Photo button takes and keeps pictures, and the settings panel gets a video quality row.
require "Room.Scene"
require "Room.Camera"
require "Room.Souvenirs"
require "Room.Photo"
require "Room.Video"

Flow.stage("room", function(done, progress)
  RoomScene.build()
  progress(0.5)
  RoomCamera.init()
  RoomSouvenirs.init()
  RoomVideo.init()
  done()
end)

Flow.whenHome(function()
  RoomCamera.enter()
end)
