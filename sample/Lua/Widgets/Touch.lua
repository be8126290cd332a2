-- The touch page of the widget gallery: a circular row and a bounded row of swatches, a carousel of
-- cards, a card that flips when dragged, a stick that steers a dot, recoloured copies of one picture, a
-- moon that goes through its phases, and two stickers that tilt as they move and blush when they overlap.
local UIE = Engine.UI
local V2 = Engine.Vector2

Touch = {}

local node, image, label = Gallery.node, Gallery.image, Gallery.label
local P = Skin.palette
local swatches = { "coral", "teal", "honey", "muted", "blush" }

-- A picture drawn pixel by pixel: fn(x, y) gives r, g, b, a from 0 to 1 (y up).
local function picture(w, h, fn)
  local bytes = {}
  for y = 0, h - 1 do
    for x = 0, w - 1 do
      local r, g, b, a = fn(x, y)
      bytes[#bytes + 1] = string.char(math.floor(r * 255 + 0.5), math.floor(g * 255 + 0.5), math.floor(b * 255 + 0.5), math.floor(a * 255 + 0.5))
    end
  end
  return UIE.UITexture(w, h, table.concat(bytes))
end

-- A round badge of a sunset: sky from blue to orange, a yellow sun, green hills.
local function badge()
  local n = 64
  local tex = picture(n, n, function(x, y)
    local dx, dy = x - 31.5, y - 31.5
    if dx * dx + dy * dy > 31 * 31 then return 0, 0, 0, 0 end
    local sx, sy = x - 40, y - 30
    if sx * sx + sy * sy < 11 * 11 then return 1, 0.85, 0.2, 1 end
    if y < 18 + 5 * math.sin(x / 9) then return 0.35, 0.62, 0.3, 1 end
    local t = y / n
    return 0.95 - 0.6 * t, 0.55 - 0.1 * t, 0.35 + 0.55 * t, 1
  end)
  return UIE.Sprite(tex, Engine.Rect(0, 0, n, n), Engine.Vector4(0, 0, 0, 0), "badge")
end

-- Four phases of a moon side by side on one strip: a pale disc with a shadow sliding over it.
local function moonPhases()
  local n = 64
  local tex = picture(4 * n, n, function(x, y)
    local f = math.floor(x / n)
    local dx, dy = x % n - 31.5, y - 31.5
    if dx * dx + dy * dy > 29 * 29 then return 0, 0, 0, 0 end
    local ox = dx - (f * 20 - 10)
    if ox * ox + dy * dy < 28 * 28 and f < 3 then return 0.36, 0.33, 0.45, 1 end
    return 1, 0.93, 0.7, 1
  end)
  local sprites = {}
  for f = 0, 3 do sprites[f + 1] = UIE.Sprite(tex, Engine.Rect(f * n, 0, n, n), Engine.Vector4(0, 0, 0, 0), "moon" .. f) end
  return sprites
end

local function caption(parent, key, pos)
  local t, rt = label(parent, Lang.text(key), V2(260, 30), P.muted, 20)
  rt.AnchoredPosition = pos
  return t
end

-- A clipped row whose first child of `start` is the element template: a swatch with a letter.
local function row(parent, kind, pos, shown)
  local go, rt = node(kind == "cycle" and "CycleRow" or "Row", parent, V2(shown * 80, 80), pos, nil, V2(0, 0.5))
  image(go, P.paper, "round")
  go:AddComponent(typeof(UIE.RectMask2D))
  local start = select(2, node("Start", rt, V2(0, 80), nil, { V2(0, 0.5), V2(0, 0.5) }, V2(0, 0.5)))
  local el, ert = node("Swatch", start, V2(80, 80), nil, { V2(0, 0.5), V2(0, 0.5) }, V2(0, 0.5))
  local face = node("Face", ert, V2(64, 64))
  image(face, P.coral, "disc").RaycastTarget = false
  label(ert, "", V2(64, 40), P.card, 26)
  local view = go:AddComponent(kind == "cycle" and typeof(UI.Component.ListView.CycleListView) or typeof(UI.Component.ListView.ListView))
  view.start = start
  view.whereToFocusOn = select(2, node("Focus", rt, V2(0, 0), nil, { V2(0, 0.5), V2(0, 0.5) }))
  view.leftEdgePoint = select(2, node("Edge", rt, V2(0, 0), nil, { V2(0, 0.5), V2(0, 0.5) }))
  view.maxDisplayedCount = shown
  view.onElementCreated = function(element)
    local text = element.Transform:Find("Label").SceneObject:GetComponent(typeof(UIE.Text))
    local disc = element.Transform:Find("Face").SceneObject:GetComponent(typeof(UIE.Image))
    element.onRefresh = function(index)
      text.TextValue = kind == "cycle" and string.char(65 + index) or tostring(index + 1)
      disc.Color = P[swatches[index % #swatches + 1]]
    end
  end
  return view
end

local function carousel(parent, pos)
  local go, rt = node("Carousel", parent, V2(440, 170), pos)
  go:AddComponent(typeof(EmptyRaycast))
  local g = go:AddComponent(typeof(UIGallery))
  g.Rect = rt
  g.Width = 260
  for i = 0, 6 do
    local c, crt = node("Card" .. i, rt, V2(110, 150))
    local item = c:AddComponent(typeof(UIGalleryItem))
    item.id = i
    item.img = image(c, P[swatches[i % #swatches + 1]], "round")
    local t = label(crt, string.char(0x41 + i), V2(100, 60), P.card, 44)
    item.txtList:Add(t)
  end
  return g
end

-- The stick's ring with its knob; "Farthest" marks how far the knob may go.
local function stick(parent, pos)
  local go, rt = node("Stick", parent, V2(150, 150), pos)
  go:AddComponent(typeof(EmptyRaycast))
  local ring, rrt = node("Background", rt, V2(130, 130))
  image(ring, P.paper, "disc").RaycastTarget = false
  local knob = node("Button", rrt, V2(56, 56))
  image(knob, P.teal, "disc").RaycastTarget = false
  node("Farthest", rrt, V2(0, 0), V2(40, 0))
  return go:AddComponent(typeof(UI.Component.MovementJoystick))
end

local function sticker(parent, name, pos)
  local go, rt = node(name, parent, V2(90, 90), pos)
  image(go, P.card, "round")
  label(rt, name, V2(80, 60), P.ink, 34)
  rt:addDragEvent1(function(delta)
    local s = UI.UICoordinateConvertor.getScaleFactor()
    rt.AnchoredPosition = rt.AnchoredPosition + V2(delta.x / s, delta.y / s)
  end)
  go:AddComponent(typeof(UI.Component.OverlapChecker))
  local tilt = go:AddComponent(typeof(UI.Component.RotateChecker))
  tilt:SetLeftRight(25)
  tilt:SetLeftDown(15)
  return go
end

function Touch.close()
  if Touch.beat then UpdateBeat:Remove(Touch.beat) end
  Touch.beat = nil
  if Touch.root then Engine.EngineObject.Destroy(Touch.root) end
  Touch.root = nil
end

function Touch.open()
  Touch.close()
  local rootGo, root = node("Touch", UI.UIRoot.instance.root, V2(0, 0), nil, { V2(0, 0), V2(1, 1) })
  image(rootGo, P.shade)
  Touch.root = rootGo
  local cardGo, card = node("Card", root, V2(980, 580))
  image(cardGo, P.blush, "round")
  local _, trt = label(card, Lang.text("触控"), V2(400, 50), P.ink, 32)
  trt.AnchoredPosition = V2(0, 250)
  local closeGo, closeRt = node("Close", card, V2(52, 52), V2(440, 250))
  image(closeGo, P.coral, "disc")
  label(closeRt, "×", V2(52, 52), P.card, 34)
  local close = closeGo:AddComponent(typeof(UIE.Button))
  Skin.tint(close, P.coral)
  close:addButtonClick(Touch.close)

  -- Top: the circular row turns endlessly, the bounded one rests on whole swatches at its ends.
  Touch.cycle = row(card, "cycle", V2(-440, 160), 3)
  caption(card, "循环列表", V2(-320, 100))
  Touch.row = row(card, "row", V2(-40, 160), 4)
  caption(card, "列表", V2(120, 100))

  -- Middle: the carousel, the flip card and the stick with the dot it steers.
  Touch.carousel = carousel(card, V2(-230, -30))
  caption(card, "画廊", V2(-230, -125))
  local flipGo, flip = node("Flip", card, V2(120, 150), V2(90, -30))
  image(flipGo, P.teal, "round")
  label(flip, Lang.text("翻"), V2(100, 60), P.card, 40)
  local rotate = flipGo:AddComponent(typeof(UIDragRotate))
  rotate.target = flip
  rotate.EnableY = false
  rotate.StartY, rotate.EndY = 300, 60
  Touch.flip = rotate
  caption(card, "拖动翻转", V2(90, -125))
  Touch.stick = stick(card, V2(260, -30))
  local boxGo, box = node("Field", card, V2(150, 150), V2(400, -30))
  image(boxGo, P.paper, "round")
  local dotGo, dot = node("Dot", box, V2(26, 26))
  image(dotGo, P.coral, "disc")
  Touch.dot = dot
  caption(card, "摇杆", V2(330, -125))

  -- Bottom: one picture as it is, grey, tinted, and grey but for its sun; the moon; the stickers. Every
  -- recoloured pixel comes out opaque, so the clear corners are on the ignore list.
  local source = badge()
  local effects = {
    { "Original" },
    { "Grey", PostProcessingMethod.GreyScale },
    { "Tint", PostProcessingMethod.Tint, Engine.Color(0.5, 0.8, 1, 1) },
    { "Sun", PostProcessingMethod.GreyScale, nil, Engine.Color(1, 0.85, 0.2, 1) },
  }
  for i, e in ipairs(effects) do
    local go = node(e[1], card, V2(84, 84), V2(-440 + i * 95, -200))
    local img = image(go, P.card)
    img.Sprite = source
    img.RaycastTarget = false
    if e[2] then
      local post = go:AddComponent(typeof(SpritePostprocessing))
      post.Enabled = false
      post.imagePostProcessingEffect = e[2]
      if e[3] then post.tintColor = e[3] end
      post.ignoredColors:Add(Engine.Color(0, 0, 0, 0))
      if e[4] then post.ignoredColors:Add(e[4]); post.ignoreThreshold = 0.05 end
      post.Enabled = true
    end
  end
  caption(card, "换色", V2(-202, -255))
  local moonGo = node("Moon", card, V2(64, 64), V2(60, -200))
  image(moonGo, P.card).RaycastTarget = false
  local moon = moonGo:AddComponent(typeof(EngineGUISpriteAnimation))
  for _, s in ipairs(moonPhases()) do moon.sprites:Add(s) end
  moon.fps = 3
  moon.loop = true
  -- the animation only changes pictures on its steps: until the first one the moon would be a blank card
  moon:setSprite(0)
  Touch.moon = moon
  caption(card, "动画", V2(60, -255))
  Touch.stickers = { sticker(card, "A", V2(230, -200)), sticker(card, "B", V2(370, -200)) }
  caption(card, "贴纸", V2(300, -255))
  Skin.applyFont(root)

  -- The rows take their data once they have started; the carousel takes up its cards; the dot follows the stick.
  Touch.cycle:init()
  Touch.cycle:refresh(5)
  Touch.carousel:Refresh()
  local first = true
  Touch.beat = function(dt)
    if first then
      first = false
      Touch.row:refresh(12)
    end
    local v = Touch.stick:vector()
    local p = Touch.dot.AnchoredPosition + V2(v.x, v.y) * (240 * dt)
    Touch.dot.AnchoredPosition = V2(math.max(-60, math.min(60, p.x)), math.max(-60, math.min(60, p.y)))
  end
  UpdateBeat:Add(Touch.beat)
end

return Touch
