-- The story presenter: what a story asks of the scripts, drawn by the scripts. A text box at the bottom types its
-- line out, a small arrow says "tap", choices stack above the box, and a full-screen mask fades in and out.
-- Camera poses glide the game camera there and back. Every request the story makes arrives here by name.
local UIE = Engine.UI
local V2 = Engine.Vector2

StoryPresenter = { texts = {}, jobs = {}, choiceWidth = 440 }
local P = StoryPresenter

local function manager() return Orvella_Event.OrvellaEventsManager.Instance end

-- Runs fn after `seconds` of game time (0: next frame); the story's callbacks are never answered inside its call.
local function after(seconds, fn) table.insert(P.jobs, { left = seconds, fn = fn }) end

UpdateBeat:Add(function(dt)
  local now = P.jobs
  P.jobs = {}
  for _, job in ipairs(now) do
    job.left = job.left - dt
    if job.left <= 0 then job.fn() else table.insert(P.jobs, job) end
  end
  if P.tick then P.tick(dt) end
end)

-- ---- building the nodes ----

local function node(parent, name, amin, amax, pos, size, pivot)
  local go = Engine.SceneObject(name)
  go.Layer = Engine.Layers.NameToLayer("UI")
  local rt = go:AddComponent(typeof(UIE.RectTransform))
  rt:SetParent(parent, false)
  rt.AnchorMin, rt.AnchorMax = amin, amax
  rt.Pivot = pivot or V2(0.5, 0.5)
  rt.AnchoredPosition = pos or V2(0, 0)
  rt.SizeDelta = size or V2(0, 0)
  return go, rt
end

local function image(go, color, sliced)
  local img = go:AddComponent(typeof(UIE.Image))
  if sliced then img.Type = UIE.ImageType.Sliced end
  img.Color = color
  return img
end

local function label(parent, name, size, color, align, amin, amax, pos, box)
  local go = node(parent, name, amin, amax, pos, box)
  local t = go:AddComponent(typeof(UIE.Text))
  t.FontSize = size
  t.Color = color
  t.Alignment = align
  t.RaycastTarget = false
  return t
end

local function build()
  if P.root and not IsNull(P.root) then return end
  local parent = UI.UIRoot.instance.overlayRoot
  local pal = Skin.palette
  local root, rootRt = node(parent, "Story", V2(0, 0), V2(1, 1))
  P.root = root

  -- A soft shade over the room while someone speaks.
  local shade = node(rootRt, "Shade", V2(0, 0), V2(1, 1))
  local shadeImg = image(shade, Engine.Color(pal.shade.r, pal.shade.g, pal.shade.b, 0.22))
  shadeImg.RaycastTarget = false
  P.shade = shade
  shade:SetActive(false)

  -- The tap catcher covers the screen while the story waits for a tap.
  local catcher = node(rootRt, "TapCatcher", V2(0, 0), V2(1, 1))
  local catchImg = image(catcher, Engine.Color(0, 0, 0, 0))
  P.catcher = catcher:AddComponent(typeof(UIE.Button))
  P.catcher.TargetGraphic = catchImg
  local clear = Engine.Color(0, 0, 0, 0)
  P.catcher.normalColor, P.catcher.highlightedColor, P.catcher.pressedColor = clear, clear, clear
  P.catcher:addButtonClick(function() P.tapped() end, "")
  catcher:SetActive(false)

  -- The text box: a card along the bottom with the speaker's tab, the line and the arrow.
  local box, boxRt = node(rootRt, "TextBox", V2(0.12, 0), V2(0.88, 0), V2(0, 28), V2(0, 150), V2(0.5, 0))
  -- A tap on the box itself moves the story on too: the catcher below it takes the tap.
  image(box, pal.card, true).RaycastTarget = false
  local tab, tabRt = node(boxRt, "Speaker", V2(0, 1), V2(0, 1), V2(36, -4), V2(150, 40), V2(0, 0.5))
  image(tab, pal.coral, true)
  P.speaker = label(tabRt, "Name", 22, pal.card, UIE.TextAnchor.MiddleCenter, V2(0, 0), V2(1, 1))
  P.line = label(boxRt, "Line", 26, pal.ink, UIE.TextAnchor.UpperLeft, V2(0, 0), V2(1, 1), V2(0, -8), V2(-72, -56))
  P.line.HorizontalOverflow = UIE.HorizontalWrapMode.Wrap
  P.arrow = label(boxRt, "Arrow", 24, pal.coral, UIE.TextAnchor.MiddleCenter, V2(1, 0), V2(1, 0), V2(-34, 26), V2(40, 40))
  P.arrow.TextValue = "▼"
  P.arrow.SceneObject:SetActive(false)
  P.box = box
  box:SetActive(false)

  -- Choices stack above the box, flush with its right edge: she stands in the middle and stays in view.
  local choices, choicesRt = node(rootRt, "Choices", V2(0.88, 0), V2(0.88, 0), V2(0, 200), V2(P.choiceWidth, 0), V2(1, 0))
  P.choices, P.choicesRt = choices, choicesRt

  -- The mask fades over everything else.
  local mask = node(rootRt, "Mask", V2(0, 0), V2(1, 1))
  P.mask = image(mask, Engine.Color(0, 0, 0, 0))
  P.mask.RaycastTarget = false

  Skin.apply(root)
end

-- The home's story button: a small card at the top right, above the content card, that starts the scenes.
-- It belongs to the home overlay, so that the panels opened over the home cover it.
function P.button(text, onClick)
  build()
  local home = Panels.open["Home"]
  local parent = (home and not IsNull(home)) and home.Transform or P.root.Transform
  local go, rt = node(parent, "StoryButton", V2(1, 1), V2(1, 1), V2(-16, -24), V2(170, 56), V2(1, 1))
  local img = image(go, Skin.palette.teal, true)
  local button = go:AddComponent(typeof(UIE.Button))
  button.TargetGraphic = img
  Skin.tint(button, Skin.palette.teal)
  local t = label(rt, "Label", 24, Skin.palette.card, UIE.TextAnchor.MiddleCenter, V2(0, 0), V2(1, 1))
  t.TextValue = "▶  " .. text
  button:addButtonClick(onClick)
  Skin.apply(go)
  P.storyButton = go
  P.storyLabel = t
end

-- The button's text again, in the language just chosen.
function P.setButtonText(text)
  if P.storyLabel and not IsNull(P.storyLabel) then
    P.storyLabel.TextValue = "▶  " .. text
    Skin.applyFont(P.storyButton.Transform)
  end
end

function P.showButton(on)
  if P.storyButton and not IsNull(P.storyButton) then P.storyButton:SetActive(on) end
end

-- ---- texts ----

local function utf8chars(s)
  local out = {}
  for ch in s:gmatch("[%z\1-\127\194-\244][\128-\191]*") do out[#out + 1] = ch end
  return out
end

-- A story text by id: the Chinese key of StoryPresenter.texts, in the current language.
function P.text(id, literal)
  if literal ~= nil and literal ~= "" then return Lang.text(literal) end
  local key = P.texts[id]
  if key == nil then return "#" .. tostring(id) end
  return Lang.text(key)
end

-- Text kinds that have a speaker (talk, emoji talk, talk in the room); subtitles and background lines have none.
local spoken = { [2] = true, [4] = true, [7] = true }

function P.showLine(id, literal, printTime, printed, kind)
  build()
  P.speaker.TextValue = Lang.text("小铃")
  P.speaker.Transform.Parent.SceneObject:SetActive(spoken[kind or 2] == true)
  P.box:SetActive(true)
  P.shade:SetActive(true)
  P.arrow.SceneObject:SetActive(false)
  local chars = utf8chars(P.text(id, literal))
  Skin.applyFont(P.box.Transform)
  local speed = Settings and Settings.textSpeed() or 28
  local duration = #chars / speed
  if printTime ~= nil and printTime > 0 then duration = math.min(duration, printTime) end
  local shown, t = 0, 0
  P.line.TextValue = ""
  P.tick = function(dt)
    t = t + dt
    local n = duration > 0 and math.min(#chars, math.floor(#chars * t / duration)) or #chars
    if n ~= shown then
      shown = n
      P.line.TextValue = table.concat(chars, "", 1, n)
    end
    if n >= #chars then
      P.tick = nil
      if printed ~= nil then printed() end
    end
  end
end

function P.closeLine()
  P.tick = nil
  if P.box and not IsNull(P.box) then
    P.box:SetActive(false)
    P.shade:SetActive(false)
  end
end

-- ---- choices ----

function P.showChoices(textIds, answer)
  build()
  P.clearChoices()
  -- While the player has to choose, the box's "tap to go on" arrow would say the wrong thing.
  P.choosing = true
  P.arrow.SceneObject:SetActive(false)
  local n = textIds.Count
  P.choicesRt.SizeDelta = V2(P.choiceWidth, n * 68)
  for i = 0, n - 1 do
    local go, rt = node(P.choicesRt, "Choice" .. (i + 1), V2(0, 1), V2(1, 1), V2(0, -i * 68), V2(0, 58), V2(0.5, 1))
    local img = image(go, Skin.palette.paper, true)
    local button = go:AddComponent(typeof(UIE.Button))
    button.TargetGraphic = img
    Skin.tint(button, Skin.palette.paper)
    local text = label(rt, "Label", 24, Skin.palette.ink, UIE.TextAnchor.MiddleCenter, V2(0, 0), V2(1, 1))
    text.TextValue = P.text(textIds[i])
    local pick = i + 1
    button:addButtonClick(function()
      P.clearChoices()
      after(0, function() answer(pick) end)
    end)
  end
  Skin.apply(P.choices)
end

function P.clearChoices()
  P.choosing = false
  if not P.choicesRt or IsNull(P.choicesRt) then return end
  for i = P.choicesRt.ChildCount - 1, 0, -1 do Engine.EngineObject.Destroy(P.choicesRt:GetChild(i).SceneObject) end
end

-- ---- taps ----

function P.listen(on)
  build()
  P.listening = on
  P.catcher.SceneObject:SetActive(on)
end

function P.tapped()
  if not P.listening then return end
  P.listen(false)
  after(0, function() manager():OnClickScreen() manager():OnClickCharacter(1) end)
end

-- ---- the mask and the camera ----

function P.fade(v, color, duration, done)
  build()
  local from = P.mask.Color.a
  local to = v == 1 and 1 or 0
  local c = color
  local t = 0
  P.maskTick = function(dt)
    t = t + dt
    local k = duration > 0 and math.min(1, t / duration) or 1
    P.mask.Color = Engine.Color(c.r, c.g, c.b, from + (to - from) * k)
    if k >= 1 then
      P.maskTick = nil
      if done ~= nil then done() end
    end
  end
end

local function glide(target, rot, duration, done)
  local cam = GameLogic.OrvellaCamera.gameCam
  if cam == nil or IsNull(cam) then
    if done then after(0, done) end
    return
  end
  local tr = cam.Transform
  local p0, r0 = tr.Position, tr.Rotation
  local r1 = Engine.Quaternion.Euler(rot.x, rot.y, rot.z)
  local t = 0
  P.camTick = function(dt)
    t = t + dt
    local k = duration > 0 and math.min(1, t / duration) or 1
    local e = k * k * (3 - 2 * k)
    tr.Position = Engine.Vector3.Lerp(p0, target, e)
    tr.Rotation = Engine.Quaternion.Slerp(r0, r1, e)
    if k >= 1 then
      P.camTick = nil
      if done then done() end
    end
  end
end

UpdateBeat:Add(function(dt)
  if P.maskTick then P.maskTick(dt) end
  if P.camTick then P.camTick(dt) end
end)

-- ---- what the story asks ----

local handlers = {}

handlers.CameraFixedMode = function(pos, rot, duration, rotduration, done, fast)
  local cam = GameLogic.OrvellaCamera.gameCam
  if cam ~= nil and not IsNull(cam) and P.home == nil then
    P.home = { pos = cam.Transform.Position, rot = cam.Transform.EulerAngles }
  end
  glide(pos, rot, fast and duration * 0.5 or math.max(duration, rotduration), done)
end

handlers.CameraBack = function(time)
  if P.home == nil then return end
  local home = P.home
  P.home = nil
  glide(home.pos, home.rot, time)
end

-- The room view the player had before a story: a timeline moves the camera on its own and hands nothing
-- back, so the whole story keeps this pose and glides home to it when it is over.
function P.keepRoomView()
  local cam = GameLogic.OrvellaCamera.gameCam
  if cam == nil or IsNull(cam) then return end
  P.roomView = { pos = cam.Transform.Position, rot = cam.Transform.EulerAngles }
end

function P.backToRoomView(time)
  local view = P.roomView
  if view == nil then return end
  P.roomView = nil
  P.home = nil
  glide(view.pos, view.rot, time)
end

handlers.OpenEventText = function(kind, id, text, emoji, printTime, printed)
  P.showLine(id, text, printTime, printed, kind)
end

handlers.CloseEventText = function() P.closeLine() end

handlers.OpenDialogueDownArrow = function()
  if P.arrow and not IsNull(P.arrow) and not P.choosing then P.arrow.SceneObject:SetActive(true) end
end

-- From a dialog cell: (style, text ids, selection ids); from a timeline: (type, text ids) while a question waits.
handlers.ShowDialogSelections = function(style, texts, ids)
  P.showChoices(texts, function(pick)
    if P.question then
      LuaMsgHelper.onMessage(P.question .. "_response", pick - 1)
    else
      manager():OnSelectSelection(pick)
    end
  end)
end

handlers.CloseDialogSelections = function() P.clearChoices() end
handlers.BeginListenTouchScreen = function(on) P.listen(on) end
handlers.BeginListenTouchChar = function(on) P.listen(on) end

-- A timeline's question: true while it waits for the answer, false once it is withdrawn.
function P.question_(name, on)
  if on then P.question = name elseif P.question == name then P.question = nil end
end

function P.ask(name) handlers[name] = function(on) P.question_(name, on) end end

EventBridge = EventBridge or {}
local previous = EventBridge.onLuaEventParse
EventBridge.onLuaEventParse = function(name, ...)
  local h = handlers[name]
  if h then h(...) end
  if previous then previous(name, ...) end
end

ScreenMask = ScreenMask or {}
function ScreenMask.ScreenEffect(v, color, duration, done) P.fade(v, color, duration, done) end

return P
