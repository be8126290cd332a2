-- The room camera under the fingers: one finger turns the view within limits, two fingers move it in and
-- out, a tap on furniture turns the camera toward it. A second mode looks around the character.
RoomCamera = { ROOM = 1, LOOK = 2, yaw = 0, zoom = 0 }

local state = GameLogic.CameraState
local picks = { Bed = "床", Desk = "书桌", Lamp = "台灯", Shelf = "书架", Window = "窗户", Rug = "地毯" }

function RoomCamera.init()
  local room = state()
  state.RegCameState(RoomCamera.ROOM, room)
  room:SetClickHandler({ "Default", "StaticScene" }, function(obj)
    -- Whoever lives in the room answers a tap on herself first.
    if RoomCamera.onTap and RoomCamera.onTap(obj) then return end
    local label = obj and picks[obj.Name]
    if label then Toast.show(label) end
    -- The window turns the day to night and back.
    if obj and obj.Name == "Window" then RoomScene.toggleTime() end
    RoomCamera.lastPick = obj and obj.Name
  end)
  room:SetDragHandler(function(delta)
    -- About a tenth of a degree a pixel, within 25 degrees either side.
    local yaw = math.max(-25, math.min(25, RoomCamera.yaw - delta.x * 0.1))
    local t = GameLogic.OrvellaCamera.gameCam.Transform
    t:Rotate(Engine.Vector3(0, yaw - RoomCamera.yaw, 0), Engine.TransformSpace.World)
    RoomCamera.yaw = yaw
  end)
  room:SetExpandHandler(function(step)
    local zoom = math.max(-1, math.min(1.2, RoomCamera.zoom + step * 0.0002))
    local t = GameLogic.OrvellaCamera.gameCam.Transform
    t.Position = t.Position + t.Forward * (zoom - RoomCamera.zoom)
    RoomCamera.zoom = zoom
  end)

  local look = state()
  look.canDrag = false
  state.RegCameState(RoomCamera.LOOK, look)
  look.onEnter = function()
    local character = Engine.SceneObject.Find("Character")
    local at = character and character.Transform.Position + Engine.Vector3(0, 1, 0) or Engine.Vector3(0, 1, -0.2)
    GameLogic.OrvellaCamera.LookAroundTarget(at, Engine.Vector2(8, 180), 2.4, nil)
  end
  -- Leaving the look-around ends the orbit (its component switched off) and gives the touches back.
  look.onExit = function()
    local orbit = GameLogic.OrvellaCamera.LookAround
    if orbit then orbit.Enabled = false end
    GameLogic.OrvellaCamera.SwitchEvent(true)
    local t = GameLogic.OrvellaCamera.gameCam.Transform
    t.Position = RoomScene.cameraPos
    t.EulerAngles = RoomScene.cameraAngles
    RoomCamera.yaw, RoomCamera.zoom = 0, 0
  end
end

function RoomCamera.enter()
  state.ChangeCamMode(RoomCamera.ROOM, nil)
end

return RoomCamera
