-- The widget gallery: a page of the list widgets that have no screen of their own yet, opened from the
-- settings panel's "控件" row.
require "Widgets.Gallery"
require "Widgets.Touch"

-- A row of the settings panel with an "Open" button for one gallery page.
local function pageRow(ctrl, key, open)
  local row = ctrl:addRow(key)
  local button = Engine.SceneObject("Open")
  button.Transform:SetParent(row, false)
  local rt = button:AddComponent(typeof(Engine.UI.RectTransform))
  rt.AnchoredPosition = Engine.Vector2(180, 0)
  rt.SizeDelta = Engine.Vector2(160, 60)
  local text = button:AddComponent(typeof(Engine.UI.Text))
  text.FontSize = 30
  text.Color = Skin.palette.teal
  text.TextValue = Lang.text("打开")
  button:AddComponent(typeof(Engine.UI.Button)):addButtonClick(open)
  Skin.applyFont(row)
end

Settings.section(function(ctrl)
  pageRow(ctrl, "控件", function() Gallery.open() end)
  pageRow(ctrl, "触控", function() Touch.open() end)
end)
require "Widgets.Greeting"
require "Widgets.Pointer"
