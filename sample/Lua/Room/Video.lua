-- Video quality in the settings panel: low, medium or high, kept in the video settings file and applied at
-- once; read back when the game starts.
local UIE = Engine.UI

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

Settings.section(function(ctrl)
  local row = ctrl:addRow("画质")
  local value = Engine.SceneObject("Value")
  value.Transform:SetParent(row, false)
  local rt = value:AddComponent(typeof(UIE.RectTransform))
  rt.AnchoredPosition = Engine.Vector2(180, 0)
  rt.SizeDelta = Engine.Vector2(160, 60)
  local text = value:AddComponent(typeof(UIE.Text))
  text.FontSize = 30
  text.Color = Skin.palette.teal
  local function show() text.TextValue = Lang.text(RoomVideo.levels[RoomVideo.current()][1]) end
  show()
  local button = value:AddComponent(typeof(UIE.Button))
  button:addButtonClick(function()
    RoomVideo.choose(RoomVideo.current() % #RoomVideo.levels + 1)
    show()
  end)
  Skin.applyFont(row)
end)

return RoomVideo
