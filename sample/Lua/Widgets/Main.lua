-- The widget gallery: a page of the list widgets that have no screen of their own yet, opened from the
-- settings panel's "控件" row; the pagers and ring page and the touch page, each opened from its own row.
require "Widgets.Gallery"
require "Widgets.Pagers"
require "Widgets.Touch"
require "Widgets.Hint"
require "Widgets.Profile"

-- A settings row with an "Open" link at its right that runs fn.
local function openRow(labelKey, fn)
  Settings.section(function(ctrl)
    local row = ctrl:addRow(labelKey)
    local open = Engine.SceneObject("Open")
    open.Transform:SetParent(row, false)
    local rt = open:AddComponent(typeof(Engine.UI.RectTransform))
    rt.AnchoredPosition = Engine.Vector2(180, 0)
    rt.SizeDelta = Engine.Vector2(160, 60)
    local text = open:AddComponent(typeof(Engine.UI.Text))
    text.FontSize = 30
    text.Color = Skin.palette.teal
    text.TextValue = Lang.text("打开")
    open:AddComponent(typeof(Engine.UI.Button)):addButtonClick(fn)
    Skin.applyFont(row)
  end)
end

openRow("控件", function() Gallery.open() end)
openRow("翻页与转盘", function() UI._show("Pagers") end)
openRow("触控", function() Touch.open() end)
openRow("她的小档案", function() Profile.open() end)

require "Widgets.Greeting"
require "Widgets.Pointer"
