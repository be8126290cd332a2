-- The widget gallery: a page of the list widgets that have no screen of their own yet, opened from the
-- settings panel's "控件" row.
require "Widgets.Gallery"

Settings.section(function(ctrl)
  local row = ctrl:addRow("控件")
  local open = Engine.SceneObject("Open")
  open.Transform:SetParent(row, false)
  local rt = open:AddComponent(typeof(Engine.UI.RectTransform))
  rt.AnchoredPosition = Engine.Vector2(180, 0)
  rt.SizeDelta = Engine.Vector2(160, 60)
  local text = open:AddComponent(typeof(Engine.UI.Text))
  text.FontSize = 30
  text.Color = Skin.palette.teal
  text.TextValue = Lang.text("打开")
  open:AddComponent(typeof(Engine.UI.Button)):addButtonClick(function() Gallery.open() end)
  Skin.applyFont(row)
end)
require "Widgets.Greeting"
require "Widgets.Pointer"
