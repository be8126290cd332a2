-- The story area: two short scenes on the room's character. "A first meeting" is a graph of cells; "a tea
-- break" plays a timeline whose question is held by a loop until the player answers. A new player sees the
-- first meeting once home; the story button at the top right plays it again, and the tea break follows from
-- its callback.
require "Story.Presenter"

Story = {
  firstMeeting = 1001,
  teaBreak = 1002,
  -- Seconds the camera takes to glide back to the room view once the scenes are over.
  cameraBackTime = 0.8,
}

-- Line ids of the two scenes → their Chinese text (the key of Json/event1_tran.json).
StoryPresenter.texts = {
  [1] = "哎呀，你来啦！",
  [2] = "我是小铃，这就是我的小家。",
  [3] = "要不要先喝杯茶？",
  [4] = "好呀，来一杯！",
  [5] = "我想先看看房间。",
  [6] = "你刚才在做什么？",
  [7] = "太好了，我这就去泡。",
  [8] = "随便看，别客气～",
  [9] = "在给窗台上的花浇水呢。",
  [11] = "茶泡好啦，坐下来歇一会儿吧。",
  [12] = "好香！是什么茶？",
  [13] = "我想再来一点点。",
  [14] = "是桂花乌龙，奶奶寄来的。",
  [15] = "那就再来一小杯！",
}

-- The timeline's question: the choices answer it instead of the dialog cell.
StoryPresenter.ask("AskTea")

local function manager() return Orvella_Event.OrvellaEventsManager.Instance end

-- Plays a story on whoever lives in the room; done(ok, choices) when it ends or is interrupted.
function Story.play(id, done)
  manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character)))
  -- A story has its own music; the room's comes back when it ends.
  SoundHelper.SetSoundState("Plot")
  manager():ProcessEvent(id, 0, function(ok, choices)
    SoundHelper.SetSoundState("Home")
    if done then done(ok, choices) end
  end)
end

-- The home's overlay and its content card step aside while she speaks, so that only the story's box is
-- over the room.
local function showHome(on)
  for _, name in ipairs({ "Home", "UpdateNote" }) do
    local panel = Panels.open[name]
    if panel and not IsNull(panel) then
      panel:SetActive(on)
    elseif panel == false and not on then
      -- Still opening (the first start plays her story at once): it steps aside as soon as it is up.
      UI._show(name, function()
        local opened = Panels.open[name]
        if Story.playing and opened and not IsNull(opened) then opened:SetActive(false) end
      end)
    end
  end
end

function Story.playBoth(done)
  if Story.playing then return end
  Story.playing = true
  StoryPresenter.showButton(false)
  showHome(false)
  StoryPresenter.keepRoomView()
  local function over()
    Story.playing = false
    StoryPresenter.backToRoomView(Story.cameraBackTime)
    StoryPresenter.showButton(true)
    showHome(true)
    if done then done() end
  end
  Story.play(Story.firstMeeting, function(ok)
    if not ok then over() return end
    Save.set("storySeen", true)
    -- Chained from the first scene's callback: it starts once that scene is cleaned up.
    Story.play(Story.teaBreak, over)
  end)
end

Flow.whenHome(function()
  StoryPresenter.button(Lang.text("故事"), function() Story.playBoth() end)
end)

Lang.onChange(function() StoryPresenter.setButtonText(Lang.text("故事")) end)

-- A new player meets her first, before anything else takes the screen; the button plays it again later.
Flow.moment(function(done)
  if Save.get("storySeen", false) then done() return end
  Story.playBoth(done)
end)

return Story
