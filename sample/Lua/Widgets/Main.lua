-- The widget gallery: a page of the list widgets that have no screen of their own yet, opened from the
-- settings panel's "控件" row; the pagers and ring page and the touch page, each opened from its own row.
require "Widgets.Gallery"
require "Widgets.Pagers"
require "Widgets.Touch"
require "Widgets.Hint"
require "Widgets.Profile"

-- A settings row with an "Open" link at its right that runs fn.
local function openRow(labelKey, fn)
  Settings.section(function(ctrl) ctrl:addLink(ctrl:addRow(labelKey), "Open", "打开", fn) end)
end

openRow("控件", function() Gallery.open() end)
openRow("翻页与转盘", function() UI._show("Pagers") end)
openRow("触控", function() Touch.open() end)
openRow("她的小档案", function() Profile.open() end)

require "Widgets.Greeting"
require "Widgets.Pointer"
