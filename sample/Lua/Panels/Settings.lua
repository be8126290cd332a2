-- Settings: language (text, font and flag change together), subtitles, volume, text speed and the
-- player's name. Every choice is saved at once and read back when the game starts again.
-- Settings.section(fn) lets an area add its own rows: fn(ctrl) runs when the panel wakes and may call
-- ctrl:addRow(labelKey), which returns the new row's transform.
local Listeners = require "Core.Listeners"
local UIE = Engine.UI
local SettingsView, SettingsCtrl = Panel.define("Settings")

Settings = {
  sections = {},
  speeds = { "慢", "正常", "快" },
  -- Characters a second, for whoever types texts out (the story's dialogue box reads it).
  speedValues = { 14, 28, 60 },
}

function Settings.section(fn)
  table.insert(Settings.sections, fn)
end

-- What the saved choices are, also before the panel was ever opened.
function Settings.values()
  return {
    subtitles = Save.get("subtitles", true),
    volume = Save.get("volume", 0.7),
    speed = Save.get("speed", 1),
    name = Save.get("name", ""),
  }
end

function Settings.textSpeed()
  return Settings.speedValues[math.floor(Settings.values().speed) + 1] or 28
end

function SettingsView:onAwake()
  self.close = self:find("Card/Close", UIE.Button)
  self.content = self:find("Card/View/Content", UIE.RectTransform)
  self.english = self:find("Card/View/Content/LanguageRow/English", UIE.Button)
  self.chinese = self:find("Card/View/Content/LanguageRow/Chinese", UIE.Button)
  self.flag = self:find("Card/View/Content/LanguageRow/Flag", UIE.Image)
  self.switch = self:find("Card/View/Content/SubtitlesRow/Switch", UIE.Toggle)
  self.knob = self:find("Card/View/Content/SubtitlesRow/Switch/Knob", UIE.RectTransform)
  self.volume = self:find("Card/View/Content/VolumeRow/Slider", UIE.Slider)
  self.volumeText = self:find("Card/View/Content/VolumeRow/Value", UIE.Text)
  self.speed = self:find("Card/View/Content/SpeedRow/Dropdown", UIE.Dropdown)
  self.name = self:find("Card/View/Content/NameRow/Input", UIE.InputField)
  self.version = self:find("Card/View/Content/AboutRow/Version", UIE.Text)
  self.rowTemplate = self:find("Card/View/Content/AboutRow")
end

function SettingsCtrl:onAwake()
  local v = self.view
  local saved = Settings.values()
  v.close:addButtonClick(function() self:close() end)
  v.english:addButtonClick(function() Lang.set("en") end)
  v.chinese:addButtonClick(function() Lang.set("cn") end)

  v.switch:SetIsOnWithoutNotify(saved.subtitles)
  self:placeKnob(saved.subtitles, 0)
  UIHelper.onStateChanged(v.switch, function(on)
    Save.set("subtitles", on)
    self:placeKnob(on, 0.15)
    Toast.show(on and "字幕已打开" or "字幕已关闭")
  end)

  v.volume:SetValueWithoutNotify(saved.volume)
  self:showVolume(saved.volume)
  v.volume:addSliderValueChanged(function(value)
    Save.set("volume", value)
    self:showVolume(value)
  end)

  self:fillSpeeds()
  v.speed:SetValueWithoutNotify(math.floor(saved.speed))
  v.speed:addDropDownValueChanged(function(index)
    Save.set("speed", index)
    UI.Common.Alert.Show(string.format(Lang.text("文字速度：%s"), Lang.text(Settings.speeds[index + 1])))
  end)

  v.name:SetTextWithoutNotify(saved.name)
  v.name:onEndEditor(function(text)
    Save.set("name", text)
    if text ~= "" then UI.Common.Alert.Show(string.format(Lang.text("你好，%s！"), text)) end
  end)

  v.version.TextValue = "Orvella · " .. Lang.text("示例游戏")
  self:showLanguage()
  self.onLang = Lang.onChange(function()
    self:showLanguage()
    self:fillSpeeds()
    v.version.TextValue = "Orvella · " .. Lang.text("示例游戏")
  end)
  -- Each area's rows alone: one that raises costs the others nothing.
  Listeners.call(Settings.sections, "a settings section", self)
end

function SettingsCtrl:onDestroy()
  Lang.off(self.onLang)
end

function SettingsCtrl:fillSpeeds()
  local dd = self.view.speed
  local keep = dd.Value
  local names = {}
  for i, key in ipairs(Settings.speeds) do names[i] = Lang.text(key) end
  dd:ClearOptions()
  dd:addDropDownOptions(names, nil)
  dd:SetValueWithoutNotify(keep)
  dd:RefreshShownValue()
end

function SettingsCtrl:showVolume(value)
  self.view.volumeText.TextValue = string.format("%d%%", math.floor(value * 100 + 0.5))
  Engine.Audio.AudioEngine.Volume = value
end

function SettingsCtrl:placeKnob(on, duration)
  local x = on and 64 or 24
  local knob = self.view.knob
  if duration > 0 then
    knob:doAnchorPos(Engine.Vector2(x, 0), duration, nil)
  else
    knob.AnchoredPosition = Engine.Vector2(x, 0)
  end
end

function SettingsCtrl:showLanguage()
  local v = self.view
  local en = Lang.current == "en"
  Skin.tint(v.english, en and Skin.palette.teal or Skin.palette.muted)
  Skin.tint(v.chinese, en and Skin.palette.muted or Skin.palette.teal)
  v.flag.Sprite = Skin.flag(Lang.current)
  Skin.applyFont(self.transform)
end

-- A new row under the last one, with the label given (a Chinese key) and nothing else in it.
-- A teal pill named `name` at the right of an added row, like the language buttons: its label says what a
-- press does (or the value it shows) and stays white whatever the button's state. Returns the label, which
-- takes a key.
function SettingsCtrl:addLink(row, name, textKey, fn)
  local go = Engine.SceneObject(name)
  go.Layer = row.SceneObject.Layer
  local rt = go:AddComponent(typeof(UIE.RectTransform))
  rt:SetParent(row, false)
  rt.AnchorMin, rt.AnchorMax = Engine.Vector2(1, 0.5), Engine.Vector2(1, 0.5)
  rt.AnchoredPosition = Engine.Vector2(-92, 0)
  rt.SizeDelta = Engine.Vector2(136, 48)
  local pill = go:AddComponent(typeof(UIE.Image))
  pill.Sprite = Skin.sprite("round")
  pill.Type = UIE.ImageType.Sliced
  local button = go:AddComponent(typeof(UIE.Button))
  button.TargetGraphic = pill
  Skin.tint(button, Skin.palette.teal)
  local textGo = Engine.SceneObject("Label")
  textGo.Layer = go.Layer
  local trt = textGo:AddComponent(typeof(UIE.RectTransform))
  trt:SetParent(rt, false)
  trt.AnchorMin, trt.AnchorMax = Engine.Vector2(0, 0), Engine.Vector2(1, 1)
  trt.SizeDelta = Engine.Vector2(0, 0)
  -- a key, translated again when the language changes, as the rows' own labels are
  local text = textGo:AddComponent(typeof(LocalText))
  text.FontSize = 22
  text.Color = Skin.palette.card
  text.Alignment = UIE.TextAnchor.MiddleCenter
  text.RaycastTarget = false
  text.TextValue = textKey
  button:addButtonClick(fn)
  Skin.applyFont(rt)
  return text
end

function SettingsCtrl:addRow(labelKey)
  local row = Engine.EngineObject.Instantiate(self.view.rowTemplate.SceneObject, self.view.content, false)
  for i = row.Transform.ChildCount - 1, 0, -1 do
    local child = row.Transform:GetChild(i)
    if child.SceneObject.Name ~= "Label" then Engine.EngineObject.DestroyImmediate(child.SceneObject) end
  end
  row.Name = labelKey
  local label = row.Transform:Find("Label").SceneObject:GetComponent(typeof(LocalText))
  label.TextValue = labelKey
  local rt = row:GetComponent(typeof(UIE.RectTransform))
  local count = self.view.content.ChildCount
  local pos = rt.AnchoredPosition
  pos.y = -16 - (count - 1) * 92
  rt.AnchoredPosition = pos
  local size = self.view.content.SizeDelta
  size.y = 16 + count * 92 + 8
  self.view.content.SizeDelta = size
  Skin.applyFont(row.Transform)
  return row.Transform
end
