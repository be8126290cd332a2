-- The room camera under the fingers: one finger turns the view within limits, two fingers move it in and
-- out. A tap on furniture comes from the clicked-object manager and names it; a tap on her goes through the
-- camera mode, since the manager leaves the character's layer alone. A second mode looks around her.
RoomCamera = { ROOM = 1, LOOK = 2, yaw = 0, zoom = 0 }

local state = GameLogic.CameraState
local picks = { Bed = "床", Desk = "书桌", Lamp = "台灯", Shelf = "书架", Window = "窗户", Rug = "地毯" }
-- What a tap may hit: her layer is among them so that she hides the furniture behind her.
local tappable = { "Default", "StaticScene", "Role" }

-- A tap on a piece of furniture: its name as a toast, and the window turns the day to night and back.
function RoomCamera.pick(obj)
  local label = picks[obj.Name]
  if label then Toast.show(label) end
  if obj.Name == "Window" then RoomScene.toggleTime() end
  RoomCamera.lastPick = obj.Name
end

local function held()
  return Engine.Input.GetMouseButton(0) or Engine.Input.TouchCount > 0
end

-- On a phone the manager reports a touch as it begins. The room names the furniture only once the finger
-- lifts near where it went down: a drag that starts on the window turns the camera, not the day.
local pending
local function settle()
  if pending == nil or held() then return end
  local p = Engine.Input.MousePosition
  local moved = math.abs(p.x - pending.at.x) + math.abs(p.y - pending.at.y)
  local obj = pending.obj
  pending = nil
  if moved < RoomCamera.clicker.dragThreshold and not IsNull(obj) then RoomCamera.pick(obj) end
end
UpdateBeat:Add(settle)

EventBridge = EventBridge or {}
local previous = EventBridge.onLuaEventParse
EventBridge.onLuaEventParse = function(name, ...)
  if name == "AnimatorObjectClick" then
    local obj = ...
    if obj ~= nil and not IsNull(obj) then
      pending = { obj = obj, at = Engine.Input.MousePosition }
      -- A desktop press is reported as it is let go: nothing is left to wait for.
      settle()
    end
  end
  if previous then previous(name, ...) end
end

function RoomCamera.init()
  -- Furniture answers only while the room view is up: the look-around and other modes keep it quiet.
  local clicker = SceneClickObjectManager.create()
  clicker:InitClickAnimator(tappable)
  clicker.disableClick = true
  RoomCamera.clicker = clicker

  local room = state()
  state.RegCameState(RoomCamera.ROOM, room)
  room.onEnter = function() clicker.disableClick = false end
  room.onExit = function() clicker.disableClick = true end
  room:SetClickHandler(tappable, function(obj)
    -- Whoever lives in the room answers a tap on herself.
    if RoomCamera.onTap then RoomCamera.onTap(obj) end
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
