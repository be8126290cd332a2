-- The notices panel: the town's news as the SDK delivers it, one card per notice, on the home's sheet.
local UIE = Engine.UI

local NoticesView, NoticesCtrl = Sheet.define("Notices", "公告", "小镇上的新消息。")
local shown = {}

local function label(parent, text, size, color, style, y, height)
  local go = Engine.SceneObject("Line")
  local rect = go:AddComponent(typeof(UIE.RectTransform))
  rect:SetParent(parent, false)
  rect.AnchorMin = Engine.Vector2(0, 1)
  rect.AnchorMax = Engine.Vector2(1, 1)
  rect.Pivot = Engine.Vector2(0, 1)
  rect.SizeDelta = Engine.Vector2(-48, height)
  rect.AnchoredPosition = Engine.Vector2(36, y)
  local t = go:AddComponent(typeof(UIE.Text))
  t.TextValue = text
  t.FontSize = size
  t.Color = color
  t.FontStyle = style
  t.Alignment = UIE.TextAnchor.UpperLeft
  t.RaycastTarget = false
  return t
end

local function card(parent, notice, index)
  local go = Engine.SceneObject("Notice" .. index)
  local rect = go:AddComponent(typeof(UIE.RectTransform))
  rect:SetParent(parent, false)
  rect.AnchorMin = Engine.Vector2(0, 1)
  rect.AnchorMax = Engine.Vector2(1, 1)
  rect.Pivot = Engine.Vector2(0.5, 1)
  rect.SizeDelta = Engine.Vector2(0, 108)
  rect.AnchoredPosition = Engine.Vector2(0, -(index - 1) * 118)
  local back = go:AddComponent(typeof(UIE.Image))
  back.Color = index % 2 == 1 and Skin.rgb("#FBE6D8") or Skin.rgb("#E2F0EE")
  back.Sprite = Skin.sprite("round")
  back.Type = UIE.ImageType.Sliced
  local dot = Engine.SceneObject("Dot")
  local dr = dot:AddComponent(typeof(UIE.RectTransform))
  dr:SetParent(rect, false)
  dr.AnchorMin = Engine.Vector2(0, 1)
  dr.AnchorMax = Engine.Vector2(0, 1)
  dr.SizeDelta = Engine.Vector2(14, 14)
  dr.AnchoredPosition = Engine.Vector2(20, -26)
  local di = dot:AddComponent(typeof(UIE.Image))
  di.Sprite = Skin.sprite("disc")
  di.Color = index % 2 == 1 and Skin.palette.coral or Skin.palette.teal
  label(rect, notice.title, 26, Skin.palette.ink, UIE.FontStyle.Bold, -12, 36)
  label(rect, notice.content, 20, Skin.palette.muted, UIE.FontStyle.Normal, -50, 52)
end

-- The sheet's hint line sits where the cards go: the title says enough here.
function NoticesCtrl:showTexts()
  self.view.title.TextValue = Lang.text("公告")
  self.view.hint.SceneObject:SetActive(false)
end

local sheetAwake = NoticesCtrl.onAwake
function NoticesCtrl:onAwake()
  sheetAwake(self)
  for i, notice in ipairs(shown) do card(self.view.body, notice, i) end
  Skin.applyFont(self.gameObject)
end

Services.on("OnNoticeRetEvent", function(list)
  shown = {}
  for i = 0, (list and list.Count or 0) - 1 do
    local n = list[i]
    local text = n.TextInfo
    if text then table.insert(shown, { title = text.NoticeTitle or "", content = text.NoticeContent or "" }) end
  end
  TDebug.logInfo("sdk: " .. #shown .. " notices")
  if #shown > 0 then UI._show("Notices") end
end)
