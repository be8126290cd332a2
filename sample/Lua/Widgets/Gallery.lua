-- The gallery page, built here node by node: a card over the room with a long pooled list of a thousand
-- rows and a paged grid of stickers with arrows and page dots. The list hands each row its index as it
-- scrolls into view; only a screenful of rows ever exists.
local UIE = Engine.UI
local V2 = Engine.Vector2

Gallery = { rows = 1000, stickers = 26, perPage = 6 }

local function node(name, parent, size, pos, anchor, pivot)
  local go = Engine.SceneObject(name)
  local rt = go:AddComponent(typeof(UIE.RectTransform))
  rt:SetParent(parent, false)
  if anchor then rt.AnchorMin = anchor[1]; rt.AnchorMax = anchor[2] end
  if pivot then rt.Pivot = pivot end
  rt.SizeDelta = size or V2(0, 0)
  rt.AnchoredPosition = pos or V2(0, 0)
  return go, rt
end

local image = Skin.image

local function label(parent, text, size, colour, fontSize)
  local go, rt = node("Label", parent, size)
  local t = go:AddComponent(typeof(UIE.Text))
  t.FontSize = fontSize or 26
  t.Color = colour or Skin.palette.ink
  t.Alignment = UIE.TextAnchor.MiddleCenter
  t.RaycastTarget = false
  t.TextValue = text or ""
  return t, rt
end

-- A list's frame: a clipping view with a content that stacks its children along the list's axis.
-- kind "rows" stacks rows; kind "grid" lays lines of three cells, two lines to a view.
local function listFrame(parent, kind, size, pos)
  local go, rt = node(kind == "rows" and "Rows" or "Stickers", parent, size, pos)
  image(go, Skin.palette.paper, "round")
  go:AddComponent(typeof(UIE.RectMask2D))
  local list = go:AddComponent(typeof(RondixVerticalRect))
  local content = select(2, node("Content", rt))
  content.AnchorMin = V2(0, 1); content.AnchorMax = V2(1, 1); content.Pivot = V2(0.5, 1)
  if kind == "rows" then
    local layout = content.SceneObject:AddComponent(typeof(UIE.VerticalLayoutGroup))
    layout.ChildControlHeight = false
    layout.ChildForceExpandHeight = false
    layout.Spacing = 6
  else
    local grid = content.SceneObject:AddComponent(typeof(UIE.GridLayoutGroup))
    grid.CellSize = V2(size.x / 3, size.y / 2)
    grid.Constraint = UIE.GridConstraint.FixedColumnCount
    grid.ConstraintCount = 3
  end
  content.SceneObject:AddComponent(typeof(UIE.ContentSizeFitter)).VerticalFit = UIE.FitMode.PreferredSize
  list.horizontal = false
  list.content = content
  return list, rt
end

local function rowTemplate(parent, w)
  local go, rt = node("Row", parent, V2(w, 56))
  image(go, Skin.palette.card, "round")
  local dot = node("Dot", rt, V2(28, 28), V2(30, 0), { V2(0, 0.5), V2(0, 0.5) })
  image(dot, Skin.palette.honey, "disc")
  local t, lrt = label(rt, "", V2(w - 80, 50), Skin.palette.ink, 24)
  lrt.AnchoredPosition = V2(20, 0)
  t.Alignment = UIE.TextAnchor.MiddleLeft
  go:SetActive(false)
  return go
end

local stickerColours = { "coral", "teal", "honey", "muted" }

local function stickerTemplate(parent)
  local go, rt = node("Sticker", parent, V2(100, 100))
  local face = node("Face", rt, V2(84, 84))
  image(face, Skin.palette.coral, "disc")
  label(rt, "", V2(90, 40), Skin.palette.card, 30)
  go:SetActive(false)
  return go
end

local function arrow(parent, text, pos)
  local go, rt = node(text == "<" and "Previous" or "Next", parent, V2(56, 56), pos)
  image(go, Skin.palette.teal, "disc")
  label(rt, text, V2(56, 56), Skin.palette.card, 30)
  local button = go:AddComponent(typeof(UIE.Button))
  Skin.tint(button, Skin.palette.teal)
  return button
end

-- The other widget pages build with the same hands.
Gallery.node, Gallery.image, Gallery.label = node, image, label

function Gallery.close()
  if Gallery.root then Engine.EngineObject.Destroy(Gallery.root) end
  Gallery.root = nil
end

function Gallery.open()
  Gallery.close()
  local rootGo, root = node("Gallery", UI.UIRoot.instance.root, V2(0, 0), nil, { V2(0, 0), V2(1, 1) })
  image(rootGo, Skin.palette.shade)
  Gallery.root = rootGo
  local cardGo, card = node("Card", root, V2(900, 500))
  image(cardGo, Skin.palette.blush, "round")
  local title, trt = label(card, Lang.text("控件"), V2(400, 50), Skin.palette.ink, 32)
  trt.AnchoredPosition = V2(0, 215)
  local closeGo, closeRt = node("Close", card, V2(52, 52), V2(410, 215))
  image(closeGo, Skin.palette.coral, "disc")
  label(closeRt, "×", V2(52, 52), Skin.palette.card, 34)
  local close = closeGo:AddComponent(typeof(UIE.Button))
  Skin.tint(close, Skin.palette.coral)
  close:addButtonClick(Gallery.close)

  -- A thousand rows; each one is told its index as it comes into view.
  local rows, rowsRt = listFrame(card, "rows", V2(400, 400), V2(-215, -25))
  Gallery.rows_list = rows
  rows:BindLua(nil, function(go, index)
    go.Transform:Find("Label").SceneObject:GetComponent(typeof(UIE.Text)).TextValue =
      string.format(Lang.text("第 %d 行"), index + 1)
    go.Transform:Find("Dot").SceneObject:GetComponent(typeof(UIE.Image)).Color =
      Skin.palette[stickerColours[index % #stickerColours + 1]]
  end, nil, rowTemplate(rowsRt, 400))
  rows.totalCount = Gallery.rows

  -- Stickers in pages of six, two rows of three, turned by the arrows; the dots show the page.
  local grid, gridRt = listFrame(card, "grid", V2(390, 260), V2(215, 30))
  Gallery.grid = grid
  grid.onePageItemCount = Gallery.perPage
  grid.pageMoveSpeed = 2400
  grid.preBtn = arrow(card, "<", V2(45, -140))
  grid.nxtBtn = arrow(card, ">", V2(385, -140))
  local dotsGo, dots = node("Dots", card, V2(260, 30), V2(215, -140))
  local row = dotsGo:AddComponent(typeof(UIE.HorizontalLayoutGroup))
  row.Spacing = 10
  row.ChildAlignment = UIE.TextAnchor.MiddleCenter
  row.ChildControlWidth = false
  row.ChildControlHeight = false
  row.ChildForceExpandWidth = false
  -- a page dot: a pale disc, with a teal one inside while its page shows
  local dotGo, dot = node("PageDot", dots, V2(22, 22))
  image(dotGo, Skin.palette.card, "disc").RaycastTarget = false
  local markGo = node("Mark", dot, V2(22, 22))
  local toggle = dotGo:AddComponent(typeof(UIE.Toggle))
  local mark = image(markGo, Skin.palette.teal, "disc")
  mark.RaycastTarget = false
  toggle.graphic = mark
  Skin.tint(toggle, Skin.palette.card)
  toggle.IsOn = false
  dotGo:SetActive(false)
  grid.pageNumItem = toggle
  grid.pageNumConainer = dots
  local pageText, prt = label(card, "", V2(300, 40), Skin.palette.muted, 22)
  prt.AnchoredPosition = V2(215, -195)
  Gallery.pageText = pageText
  grid:BindLua(nil, function(go, index)
    go.Transform:Find("Label").SceneObject:GetComponent(typeof(UIE.Text)).TextValue = string.char(65 + index % 26)
    go.Transform:Find("Face").SceneObject:GetComponent(typeof(UIE.Image)).Color =
      Skin.palette[stickerColours[index % #stickerColours + 1]]
  end, nil, stickerTemplate(gridRt), function(old, new)
    Gallery.page = new
    pageText.TextValue = string.format(Lang.text("第 %d / %d 页"), new + 1, grid.PageCount)
  end)
  grid.totalCount = Gallery.stickers
  -- A hand drag turns one page on or back, as the arrows do, and the grid settles on that page instead of
  -- coasting to rest between two.
  local dragFrom
  gridRt:addBeginDragEvent(function() dragFrom = grid.verticalNormalizedPosition end)
  gridRt:addEndDragEvent(function()
    local moved = grid.verticalNormalizedPosition - (dragFrom or grid.verticalNormalizedPosition)
    local page = grid.CurrentPage
    if moved > 0.02 then page = page + 1 elseif moved < -0.02 then page = page - 1 end
    grid:StopMovement()
    grid:SetPageNum(page, true)
  end)

  Skin.applyFont(root)
  rows:RefillCells()
  grid:RefillCells()
end

return Gallery
