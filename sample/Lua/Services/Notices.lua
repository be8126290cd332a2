-- The notices panel: the town's news as the SDK delivers it, one card per notice in a carousel on the home's sheet.
local UIE = Engine.UI

local NoticesView, NoticesCtrl = Sheet.define("Notices", "公告", "小镇上的新消息。")
local shown = {}

local V2 = Engine.Vector2

-- A node under parent; its layout names the rect's fields that differ from a fresh one.
local function node(parent, name, layout)
  local go = Engine.SceneObject(name)
  local rect = go:AddComponent(typeof(UIE.RectTransform))
  rect:SetParent(parent, false)
  if layout.min then rect.AnchorMin = layout.min end
  if layout.max then rect.AnchorMax = layout.max end
  if layout.pivot then rect.Pivot = layout.pivot end
  if layout.size then rect.SizeDelta = layout.size end
  if layout.pos then rect.AnchoredPosition = layout.pos end
  return go, rect
end

-- A line of text across the top of its parent, y down from there.
local function label(parent, name, text, size, color, style, y, height)
  local go = node(parent, name, { min = V2(0, 1), max = V2(1, 1), pivot = V2(0, 1), size = V2(-48, height), pos = V2(36, y) })
  local t = go:AddComponent(typeof(UIE.Text))
  t.TextValue = text
  t.FontSize = size
  t.Color = color
  t.FontStyle = style
  t.Alignment = UIE.TextAnchor.UpperLeft
  t.RaycastTarget = false
  return t
end

-- One notice card: the carousel copies it for each slot and tells the script which notice each copy shows.
local function cardTemplate(parent)
  local go, rect = node(parent, "Notice", { size = V2(310, 210) })
  local back = go:AddComponent(typeof(UIE.Image))
  back.Sprite = Skin.sprite("round")
  back.Type = UIE.ImageType.Sliced
  back.RaycastTarget = false
  local dot = node(rect, "Dot", { min = V2(0, 1), max = V2(0, 1), size = V2(16, 16), pos = V2(24, -32) })
  local di = dot:AddComponent(typeof(UIE.Image))
  di.Sprite = Skin.sprite("disc")
  di.RaycastTarget = false
  label(rect, "Title", "", 28, Skin.palette.ink, UIE.FontStyle.Bold, -14, 40)
  local body = label(rect, "Content", "", 22, Skin.palette.muted, UIE.FontStyle.Normal, -62, 150)
  body.HorizontalOverflow = UIE.HorizontalWrapMode.Wrap
  go:SetActive(false)
  return go
end

-- A round arrow button at the strip's side.
local function arrow(parent, glyph, x)
  local go, rect = node(parent, glyph == "<" and "Previous" or "Next", { size = V2(52, 52), pos = V2(x, 0) })
  local img = go:AddComponent(typeof(UIE.Image))
  img.Sprite = Skin.sprite("disc")
  local button = go:AddComponent(typeof(UIE.Button))
  Skin.tint(button, Skin.palette.teal)
  local g = label(rect, "Glyph", glyph, 30, Skin.palette.card, UIE.FontStyle.Bold, 0, 52)
  local gr = g.SceneObject:GetComponent(typeof(UIE.RectTransform))
  gr.AnchorMin = V2(0, 0)
  gr.AnchorMax = V2(1, 1)
  gr.Pivot = V2(0.5, 0.5)
  gr.SizeDelta = V2(0, 0)
  gr.AnchoredPosition = V2(0, 0)
  g.Alignment = UIE.TextAnchor.MiddleCenter
  return button
end

-- The notices as a carousel: the focused card in the middle, its neighbours half hidden at the sides, page dots
-- below. It turns by itself every few seconds, by the arrows and by a sideways drag.
local function carousel(body)
  local go, rect = node(body, "Carousel", { min = V2(0, 0), max = V2(1, 1), size = V2(-90, -50), pos = V2(0, 25) })
  -- clear, but the drags need something to hit
  go:AddComponent(typeof(UIE.Image)).Color = Engine.Color(1, 1, 1, 0)
  go:AddComponent(typeof(UIE.RectMask2D))
  local dotsGo, dots = node(body, "Dots", { min = V2(0.5, 0), max = V2(0.5, 0), size = V2(300, 24), pos = V2(0, 14) })
  local row = dotsGo:AddComponent(typeof(UIE.HorizontalLayoutGroup))
  row.Spacing = 12
  row.ChildAlignment = UIE.TextAnchor.MiddleCenter
  row.ChildControlWidth = false
  row.ChildControlHeight = false
  row.ChildForceExpandWidth = false
  local dotGo = node(dots, "PageDot", { size = V2(14, 14) })
  local di = dotGo:AddComponent(typeof(UIE.Image))
  di.Sprite = Skin.sprite("disc")
  di.RaycastTarget = false
  dotGo:SetActive(false)

  local banner = go:AddComponent(typeof(TitleBanner))
  banner.ItemPrefab = cardTemplate(body)
  banner.ItemParent = rect
  banner.DotPrefab = dotGo
  banner.DotParent = dots
  banner.ShowDot = true
  banner.Width = 335
  banner.TweenTime = 0.35
  banner.ShakeScale = Engine.Vector3(1.06, 1.06, 1)
  banner.ShakeTime = 0.3
  banner.DragDistance = 60
  banner.AutoTurn = true
  banner.TurnInterval = 4
  banner.RightButton = arrow(body, "<", -342)
  banner.LeftButton = arrow(body, ">", 342)
  return banner
end

-- What a view shows: the focused card bright, its neighbours paler.
local function showNotice(notice, go, index, current)
  local t = go.Transform
  local title = t:Find("Title").SceneObject:GetComponent(typeof(UIE.Text))
  local content = t:Find("Content").SceneObject:GetComponent(typeof(UIE.Text))
  title.TextValue = notice.title
  content.TextValue = notice.content
  local fade = current and 1 or 0.35
  title.Color = Engine.Color(Skin.palette.ink.r, Skin.palette.ink.g, Skin.palette.ink.b, fade)
  content.Color = Engine.Color(Skin.palette.muted.r, Skin.palette.muted.g, Skin.palette.muted.b, fade)
  local warm = index % 2 == 0
  go:GetComponent(typeof(UIE.Image)).Color = current and (warm and Skin.rgb("#FBE6D8") or Skin.rgb("#E2F0EE"))
    or Skin.rgb("#F4EEE8")
  t:Find("Dot").SceneObject:GetComponent(typeof(UIE.Image)).Color = warm and Skin.palette.coral or Skin.palette.teal
  Skin.applyFont(t)
end

local function showDot(go, index, current)
  go:GetComponent(typeof(UIE.Image)).Color = current and Skin.palette.teal or Skin.palette.blush
end

-- The sheet's hint line sits where the cards go: the title says enough here.
function NoticesCtrl:showTexts()
  self.view.title.TextValue = Lang.text("公告")
  self.view.hint.SceneObject:SetActive(false)
end

local sheetAwake = NoticesCtrl.onAwake
function NoticesCtrl:onAwake()
  sheetAwake(self)
  if #shown > 0 then self:showList(shown) end
  Skin.applyFont(self.gameObject)
end

-- The carousel turns through the list it was given: a later delivery starts it anew on its own list, since the
-- views of a longer one would ask for notices a shorter one lacks.
function NoticesCtrl:showList(notices)
  self.banner = self.banner or carousel(self.view.body)
  self.banner:Init(#notices, 3, function(go, index, current) showNotice(notices[index + 1], go, index, current) end, showDot)
  self.banner:Focus(0)
end

Services.on("OnNoticeRetEvent", function(list)
  shown = {}
  for i = 0, (list and list.Count or 0) - 1 do
    -- An element the SDK sent as null arrives as a nil entry; it is passed over like a notice without text.
    local n = list[i]
    local text = n and n.TextInfo
    if text then table.insert(shown, { title = text.NoticeTitle or "", content = text.NoticeContent or "" }) end
  end
  TDebug.logInfo("sdk: " .. #shown .. " notices")
  -- An empty list leaves an open panel on the notices it has.
  if #shown == 0 then return end
  local open = UI.ctrl("Notices")
  if open then open:showList(shown) else UI._show("Notices") end
end)
