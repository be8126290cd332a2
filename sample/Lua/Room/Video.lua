-- Video quality in the settings panel: low, medium or high, kept in the video settings file and applied at
-- once; read back when the game starts.
RoomVideo = {
  levels = { { "低", 1, 640, 30 }, { "中", 3, 720, 30 }, { "高", 5, 1080, 60 } },
}

function RoomVideo.init()
  GameGraphic.VideoSettings.Initialize(nil)
end

function RoomVideo.current()
  local level = GameGraphic.VideoSettings.graphicsQuality.currentLevel
  for i, l in ipairs(RoomVideo.levels) do
    if level <= l[2] then return i end
  end
  return #RoomVideo.levels
end

function RoomVideo.choose(i)
  local l = RoomVideo.levels[i]
  GameGraphic.VideoSettings.SetCustomGraphic(l[2], l[3], l[4])
end

-- The row's pill shows the level in use; a press steps to the next one.
Settings.section(function(ctrl)
  local function level() return RoomVideo.levels[RoomVideo.current()][1] end
  local text
  text = ctrl:addLink(ctrl:addRow("画质"), "Value", level(), function()
    RoomVideo.choose(RoomVideo.current() % #RoomVideo.levels + 1)
    text.TextValue = level()
  end)
end)

return RoomVideo
