-- The net area: the "login" stage logs in and waits until the character is in the house's room; once home,
-- the room is sent the character's moves. Without a server the game goes on offline.
Net = require "Net.Net"

Flow.stage("login", function(done, progress)
  local over = false
  local function finish()
    if over then return end
    over = true
    done()
  end
  Net.on("login", function() progress(0.3) end)
  Net.on("welcome", function() progress(0.6) end)
  Net.on("room", finish)
  Net.on("failed", finish)
  if not Net.start() then finish() end
end)

Flow.whenHome(function()
  local character = Engine.SceneObject.Find("Character")
  if character then Net.follow(character.Transform) end
end)
