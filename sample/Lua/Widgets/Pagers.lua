-- The pagers and the ring, on a panel of three tabs (the tab control and its pairs come with the template):
-- "Pages", stickers on four pages that a drag turns and a tap picks; "Dots", a row of cards paged three at a
-- time with arrows and dots above a strip that settles on the nearest swatch; "Clock", a ring that sets the
-- hands of a clock.
local UIE = Engine.UI
local V2 = Engine.Vector2

local PagersView, PagersCtrl = Panel.define("Pagers")
Panels.config.Pagers = { layer = "main", back = true }

local palette = { "coral", "teal", "honey", "muted" }

local function node(name, parent, size, pos)
  local go = Engine.SceneObject(name)
  local rt = go:AddComponent(typeof(UIE.RectTransform))
  rt:SetParent(parent, false)
  rt.SizeDelta = size or V2(0, 0)
  rt.AnchoredPosition = pos or V2(0, 0)
  return go, rt
end

local image = Skin.image

local function label(parent, text, size, colour, fontSize, pos)
  local go, rt = node("Label", parent, size, pos)
  local t = go:AddComponent(typeof(UIE.Text))
  t.FontSize = fontSize or 24
  t.Color = colour or Skin.palette.ink
  t.Alignment = UIE.TextAnchor.MiddleCenter
  t.RaycastTarget = false
  t.TextValue = text or ""
  return t, rt
end

local function round(parent, name, glyph, pos, colour)
  local go, rt = node(name, parent, V2(52, 52), pos)
  image(go, colour or Skin.palette.teal, "disc")
  local g = label(rt, glyph, V2(52, 52), Skin.palette.card, 30)
  g.SceneObject.Name = "Glyph"
  local button = go:AddComponent(typeof(UIE.Button))
  Skin.tint(button, colour or Skin.palette.teal)
  return button
end

-- A horizontal scroll view with a clipping frame; cells are laid left to right on its content.
local function strip(parent, name, size, pos, kind, cells, cellWidth)
  local go, rt = node(name, parent, size, pos)
  image(go, Skin.palette.card, "round")
  go:AddComponent(typeof(UIE.RectMask2D))
  local scroll = go:AddComponent(typeof(kind))
  scroll.vertical = false
  local _, content = node("Content", rt, V2(cells * cellWidth, size.y))
  content.AnchorMin = V2(0, 0.5)
  content.AnchorMax = V2(0, 0.5)
  content.Pivot = V2(0, 0.5)
  content.AnchoredPosition = V2(0, 0)
  scroll.content = content
  return scroll, content
end

-- Pages: three stickers to a page. A sticker is a drag-aware button: its drags are handed to the pager, so the
-- page follows the finger, while a tap picks the sticker.
local function buildPages(ctrl, panel)
  local pager, content = strip(panel, "Pager", V2(600, 230), V2(0, 10), ScrollRectPage, 4, 600)
  pager.dragThreshold = 80
  pager.smooting = 5
  pager:InitPageCount(4)
  local forward = LuaEventSystems.Get(select(1, node("Forwarder", panel)))
  forward.onBeginDrag = function(e) pager:OnBeginDrag(e) end
  forward.onDrag = function(e) pager:OnDrag(e) end
  forward.onEndDrag = function(e) pager:OnEndDrag(e) end
  for i = 0, 11 do
    local page, slot = math.floor(i / 3), i % 3
    local go, rt = node("Sticker" .. i, content, V2(150, 150), V2(page * 600 + 110 + slot * 190, 0))
    rt.AnchorMin = V2(0, 0.5)
    rt.AnchorMax = V2(0, 0.5)
    local colour = Skin.palette[palette[i % #palette + 1]]
    image(go, colour, "disc")
    local letter = string.char(65 + i)
    label(rt, letter, V2(150, 150), Skin.palette.card, 64)
    local button = go:AddComponent(typeof(MyButton))
    Skin.tint(button, colour)
    button:InitButton(forward)
    button:addButtonClick(function()
      ctrl.picked = letter
      UI.Common.Alert.Show(string.format(Lang.text("你选了 %s"), letter))
    end)
  end
  ctrl.pager = pager
  ctrl.pageText = label(panel, "", V2(400, 40), Skin.palette.muted, 24, V2(0, -135))
  label(panel, Lang.text("拖动翻页，轻点选择。"), V2(600, 40), Skin.palette.ink, 22, V2(0, 150))
  ctrl:showPage(0)
end

-- Dots: seven cards, three to a page, with arrows and page dots; under them a strip of five swatches that
-- settles on the nearest one when let go.
local function buildDots(ctrl, panel)
  local scroll, content = strip(panel, "Cards", V2(600, 150), V2(0, 95), UIE.ScrollRect, 7, 200)
  for i = 0, 6 do
    local go, rt = node("Card" .. i, content, V2(180, 130), V2(100 + i * 200, 0))
    rt.AnchorMin = V2(0, 0.5)
    rt.AnchorMax = V2(0, 0.5)
    image(go, Skin.palette.blush, "round").RaycastTarget = false
    label(rt, tostring(i + 1), V2(180, 130), Skin.palette[palette[i % #palette + 1]], 54)
  end
  local dots = select(2, node("PageDots", panel, V2(300, 30), V2(0, -5)))
  local row = dots.SceneObject:AddComponent(typeof(UIE.HorizontalLayoutGroup))
  row.Spacing = 12
  row.ChildAlignment = UIE.TextAnchor.MiddleCenter
  row.ChildControlWidth = false
  row.ChildControlHeight = false
  row.ChildForceExpandWidth = false
  local dotGo, dot = node("PageDot", dots, V2(22, 22))
  image(dotGo, Skin.palette.blush, "disc").RaycastTarget = false
  local mark = image(select(1, node("Mark", dot, V2(22, 22))), Skin.palette.teal, "disc")
  mark.RaycastTarget = false
  local toggle = dotGo:AddComponent(typeof(UIE.Toggle))
  toggle.graphic = mark
  toggle.IsOn = false
  dotGo:SetActive(false)
  local view = scroll.SceneObject:AddComponent(typeof(PageView))
  view.onePageItemCount = 3
  view.pageNumItem = toggle
  view.pageNumConainer = dots
  view.preBtn = round(panel, "Previous", "<", V2(-340, 95))
  view.nxtBtn = round(panel, "Next", ">", V2(340, 95))
  ctrl.cards = view

  local snap, swatches = strip(panel, "Swatches", V2(300, 90), V2(0, -95), UIE.ScrollRect, 7, 100)
  for i = 0, 6 do
    local go, rt = node("Swatch" .. i, swatches, V2(80, 70), V2(50 + i * 100, 0))
    rt.AnchorMin = V2(0, 0.5)
    rt.AnchorMax = V2(0, 0.5)
    image(go, Skin.palette[palette[i % #palette + 1]], "round").RaycastTarget = false
  end
  -- Seven swatches in a view of three: five resting places, the middle one framed.
  local frame = image(select(1, node("Frame", snap.Transform, V2(92, 82))), Skin.palette.ink, "round")
  frame.RaycastTarget = false
  frame.Color = Engine.Color(Skin.palette.ink.r, Skin.palette.ink.g, Skin.palette.ink.b, 0.18)
  local ext = snap.SceneObject:AddComponent(typeof(ScrollViewExtension))
  ext.pageNum = 5
  ctrl.snap = ext
  ctrl.snapText = label(panel, "", V2(400, 36), Skin.palette.muted, 22, V2(0, -160))
  ctrl:showSwatch(0)
end

-- Clock: the ring's value is the hour (0 to 12, from the top, clockwise); the hands follow it.
local function buildClock(ctrl, panel)
  local ringGo, ring = node("Ring", panel, V2(240, 240), V2(-170, -20))
  image(ringGo, Skin.palette.blush, "disc")
  local fillGo, fill = node("Fill", ring, V2(240, 240))
  local fillImage = image(fillGo, Skin.palette.teal, "disc")
  fillImage.Type = UIE.ImageType.Filled
  fillImage.RaycastTarget = false
  image(select(1, node("Hole", ring, V2(170, 170))), Skin.palette.paper, "disc").RaycastTarget = false
  local knobGo, knob = node("Knob", ring, V2(48, 48))
  image(knobGo, Skin.palette.coral, "disc")
  local slider = ringGo:AddComponent(typeof(CircleSlider))
  -- the ring is the slider's own graphic: its states tint it, so they are shades of its colour
  Skin.tint(slider, Skin.palette.blush)
  slider.fillrect = fill
  slider.handleRect = knob
  slider.fillOrigin = CircleSlider.Origin.Top
  slider.clockWise = true
  slider.radius = 102
  slider.maxValue = 12
  ctrl.timeText = label(ring, "", V2(160, 60), Skin.palette.ink, 40)

  local faceGo, face = node("Face", panel, V2(240, 240), V2(170, -20))
  image(faceGo, Skin.palette.card, "disc").RaycastTarget = false
  for h = 1, 12 do
    local a = math.rad(h * 30)
    label(face, tostring(h), V2(40, 30), Skin.palette.muted, 22, V2(96 * math.sin(a), 96 * math.cos(a)))
  end
  -- The hands are drawn pointing down from the centre and mirrored, so that the clock's turn runs clockwise.
  local _, hands = node("Hands", face, V2(0, 0))
  hands.LocalScale = Engine.Vector3(-1, 1, 1)
  local function hand(name, length, width, colour)
    local go, rt = node(name, hands, V2(width, length))
    rt.Pivot = V2(0.5, 1)
    image(go, colour).RaycastTarget = false
    return rt
  end
  local clock = faceGo:AddComponent(typeof(Clock))
  clock.minTran = hand("Minute", 84, 8, Skin.palette.teal)
  clock.hourTran = hand("Hour", 58, 12, Skin.palette.ink)
  image(select(1, node("Pin", face, V2(18, 18))), Skin.palette.coral, "disc").RaycastTarget = false
  ctrl.clock = clock
  ctrl.ring = slider
  slider:OnValueChange(function(v) ctrl:showTime(v) end)
  slider.value = 3
  label(panel, Lang.text("拨动圆环来设定时间。"), V2(600, 40), Skin.palette.ink, 22, V2(0, 150))
end

function PagersView:onAwake()
  self.title = self:find("Card/Title", UIE.Text)
  self.close = self:find("Card/Close", UIE.Button)
  self.tabs = self:find("Card").SceneObject:GetComponent("TabControl")
  self.pages = self:find("Card/Body/Pages")
  self.dots = self:find("Card/Body/Dots")
  self.clock = self:find("Card/Body/Clock")
  self.tabLabels = {}
  for i = 0, 2 do self.tabLabels[i + 1] = self:find("Card/Tabs/Tab" .. i .. "/Label", UIE.Text) end
end

function PagersCtrl:onAwake()
  local v = self.view
  v.close:addButtonClick(function() self:close() end)
  buildPages(self, v.pages)
  buildDots(self, v.dots)
  buildClock(self, v.clock)
  self:showTexts()
  self.onLang = Lang.onChange(function() self:showTexts() end)
  v.tabs:Luanch()
  Skin.applyFont(self.transform)
  Pagers.ctrl = self
end

function PagersCtrl:onDestroy()
  Lang.off(self.onLang)
  if Pagers.ctrl == self then Pagers.ctrl = nil end
end

function PagersCtrl:showTexts()
  local v = self.view
  v.title.TextValue = Lang.text("翻页与转盘")
  for i, key in ipairs({ "翻页", "圆点", "时钟" }) do v.tabLabels[i].TextValue = Lang.text(key) end
end

function PagersCtrl:showPage(page)
  self.page = page
  self.pageText.TextValue = string.format(Lang.text("第 %d / %d 页"), page + 1, 4)
end

function PagersCtrl:showSwatch(page)
  self.swatch = page
  self.snapText.TextValue = string.format(Lang.text("第 %d / %d 页"), page + 1, 5)
end

function PagersCtrl:showTime(hours)
  local h = math.floor(hours)
  local m = math.floor((hours - h) * 60 + 0.5)
  if m == 60 then h, m = h + 1, 0 end
  self.timeText.TextValue = string.format("%d:%02d", h == 0 and 12 or h, m)
  self.clock:SetTime(hours, (hours - math.floor(hours)) * 60)
end

Pagers = {}

-- The pagers tell the scripts which page they settled on.
local previous = EventBridge and EventBridge.onLuaEventParse
EventBridge = EventBridge or {}
EventBridge.onLuaEventParse = function(name, ...)
  local ctrl = Pagers.ctrl
  if ctrl then
    if name == "ScrollRectPageChanged" then ctrl:showPage(...) end
    if name == "ScrollViewPageChanged" then ctrl:showSwatch(...) end
  end
  if previous then previous(name, ...) end
end

return Pagers
