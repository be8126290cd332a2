-- The character area: she stands in the room once it is built, and answers a tap.
require "Character.Body"
require "Character.Wardrobe"
require "Character.WardrobePanel"
require "Character.ClothByNames"
require "Character.FaceScreen"
require "Character.FacePanel"

-- Her stage comes right after the room's, under the same status line.
table.insert(Flow.order, #Flow.order + 1, "character")
Flow.status.character = Flow.status.room

Flow.stage("character", function(done)
  local ok, err = pcall(CharacterBody.build)
  if ok then ok, err = pcall(Wardrobe.restore) end
  if ok then ok, err = pcall(FaceScreen.applyToRoom) end
  if not ok then TDebug.logError("character: " .. tostring(err)) end
  done()
end)

Flow.whenHome(function() CharacterBody.rest() end)

RoomCamera.onTap = function(obj)
  return obj ~= nil and obj.Name == "Character" and CharacterBody.tap()
end
