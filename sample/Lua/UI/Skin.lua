-- The sample's one look: a warm palette, rounded cards and round knobs. The pictures are drawn here once,
-- white with soft edges, so that every graphic tints them with its own colour and they all share a texture.
local UIE = Engine.UI

Skin = {}

local function rgb(hex, a)
  local r = tonumber(hex:sub(2, 3), 16) / 255
  local g = tonumber(hex:sub(4, 5), 16) / 255
  local b = tonumber(hex:sub(6, 7), 16) / 255
  return Engine.Color(r, g, b, a or 1)
end
Skin.rgb = rgb

Skin.palette = {
  paper = rgb("#FFF7EE"),
  card = rgb("#FFFFFF"),
  ink = rgb("#4A3A33"),
  muted = rgb("#9A867B"),
  coral = rgb("#EE8262"),
  teal = rgb("#4E9FA0"),
  honey = rgb("#F3BE62"),
  blush = rgb("#F7D9CC"),
  shade = rgb("#2B1F1A", 0.45),
}

-- One texture holds every shape, side by side: a rounded square (corner radius R) and a disc.
local R = 24
local SIZE = 2 * R + 4
local sprites = {}

local function coverage(d)
  -- d: signed distance in pixels (negative inside); one pixel of smooth edge.
  if d <= -0.5 then return 255 end
  if d >= 0.5 then return 0 end
  return math.floor((0.5 - d) * 255 + 0.5)
end

local function build()
  local w, h = SIZE * 2, SIZE
  local rows = {}
  local white = string.char(255, 255, 255)
  for y = 0, h - 1 do
    local row = {}
    for x = 0, w - 1 do
      local a
      local px, py = x + 0.5, y + 0.5
      if x < SIZE then
        -- rounded square: distance to the inner rectangle, minus the radius
        local cx = math.max(math.abs(px - SIZE / 2) - (SIZE / 2 - 2 - R), 0)
        local cy = math.max(math.abs(py - SIZE / 2) - (SIZE / 2 - 2 - R), 0)
        a = coverage(math.sqrt(cx * cx + cy * cy) - R)
      else
        local dx, dy = px - SIZE - SIZE / 2, py - SIZE / 2
        a = coverage(math.sqrt(dx * dx + dy * dy) - (SIZE / 2 - 2))
      end
      row[#row + 1] = white .. string.char(a)
    end
    rows[#rows + 1] = table.concat(row)
  end
  local texture = UIE.UITexture(w, h, table.concat(rows))
  texture.Name = "SampleSkin"
  sprites.round = UIE.Sprite(texture, Engine.Rect(0, 0, SIZE, SIZE), Engine.Vector4(R + 2, R + 2, R + 2, R + 2), "round")
  sprites.disc = UIE.Sprite(texture, Engine.Rect(SIZE, 0, SIZE, SIZE), Engine.Vector4(0, 0, 0, 0), "disc")
end

-- A button's colours in every state, from one colour: the toolkit's tint scales the graphic's own colour, which
-- stays white so that the tint is the colour drawn.
function Skin.tint(selectable, c)
  local function scaled(f) return Engine.Color(math.min(1, c.r * f), math.min(1, c.g * f), math.min(1, c.b * f), c.a) end
  selectable.normalColor = c
  selectable.highlightedColor = scaled(1.06)
  selectable.pressedColor = scaled(0.85)
  -- before the control woke its target may still be unset: it is the graphic on the control's object
  local target = selectable.TargetGraphic or selectable.SceneObject:GetComponent(typeof(UIE.Graphic))
  target.Color = Engine.Color(1, 1, 1, 1)
end

-- Small language badges, drawn like the shapes: stripes for English, a star for Chinese.
local FW, FH = 60, 40
local function flagPixels(kind)
  local rows = {}
  for y = 0, FH - 1 do
    local row = {}
    for x = 0, FW - 1 do
      local px, py = x + 0.5, y + 0.5
      local cx = math.max(math.abs(px - FW / 2) - (FW / 2 - 8), 0)
      local cy = math.max(math.abs(py - FH / 2) - (FH / 2 - 8), 0)
      local a = coverage(math.sqrt(cx * cx + cy * cy) - 7)
      local r, g, b
      if kind == "en" then
        local stripe = math.floor(py / (FH / 5)) % 2 == 0
        r, g, b = stripe and 78 or 255, stripe and 159 or 247, stripe and 160 or 238
        if px < FW * 0.42 and py > FH * 0.5 then r, g, b = 238, 130, 98 end
      else
        r, g, b = 238, 130, 98
        -- a five-pointed star: inside when the polar radius is under the star's edge at that angle
        local dx, dy = px - FW * 0.34, py - FH * 0.56
        local ang = math.atan2(dx, dy)
        local k = math.pi / 5
        local t = math.abs((ang % (2 * k)) - k) / k
        local edge = 11 * (0.45 + 0.55 * t)
        if math.sqrt(dx * dx + dy * dy) < edge then r, g, b = 243, 190, 98 end
      end
      row[#row + 1] = string.char(r, g, b, a)
    end
    rows[#rows + 1] = table.concat(row)
  end
  return table.concat(rows)
end

function Skin.flag(lang)
  local key = "flag_" .. lang
  if not sprites[key] then
    local texture = UIE.UITexture(FW, FH, flagPixels(lang))
    sprites[key] = UIE.Sprite(texture, Engine.Rect(0, 0, FW, FH), Engine.Vector4(0, 0, 0, 0), key)
  end
  return sprites[key]
end

function Skin.sprite(name)
  if not sprites.round then build() end
  return sprites[name]
end

-- An image of the palette on a built object; "round" and the other shapes from Skin.sprite, sliced when round.
function Skin.image(go, colour, sprite)
  local img = go:AddComponent(typeof(UIE.Image))
  img.Color = colour
  if sprite then
    img.Sprite = Skin.sprite(sprite)
    if sprite == "round" then img.Type = UIE.ImageType.Sliced end
  end
  return img
end

-- Fonts by language: Chinese uses the built-in face; English a Latin face when the system has one.
local fonts = {}
function Skin.font(lang)
  if fonts[lang] == nil then
    fonts[lang] = false
    if lang == "en" then
      for _, path in ipairs({ "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" }) do
        local ok, f = pcall(UIE.Font.FromFile, path)
        if ok and f then fonts[lang] = f break end
      end
    end
    if not fonts[lang] then fonts[lang] = UIE.Font.Default end
  end
  return fonts[lang]
end

local ImageT = typeof(UIE.Image)
local TextT = typeof(UIE.Text)

-- Gives a freshly made panel its look: sliced images become rounded cards, objects named "Knob" or "Dot"
-- discs; every label takes the font of the current language.
function Skin.apply(root)
  local images = root:GetComponentsInChildren(ImageT, true)
  for i = 0, images.Length - 1 do
    local img = images[i]
    if img.Sprite == nil then
      local name = img.SceneObject.Name
      if name == "Knob" or name == "Dot" then
        img.Sprite = Skin.sprite("disc")
      elseif img.Type == UIE.ImageType.Sliced then
        img.Sprite = Skin.sprite("round")
      end
    end
  end
  Skin.applyFont(root)
end

-- Labels that show Chinese whatever the language (the language's own name, a typed name) keep the face that
-- has those characters; input fields always do, since the player may type either.
local function needsChinese(label)
  return label.TextValue:find("[\228-\233][\128-\191][\128-\191]") ~= nil
    or label.SceneObject.Transform.Parent ~= nil
    and label.SceneObject.Transform.Parent.SceneObject:GetComponent(typeof(UIE.InputField)) ~= nil
end

function Skin.applyFont(root)
  local font = Skin.font(Lang and Lang.current or "en")
  local labels = root:GetComponentsInChildren(TextT, true)
  for i = 0, labels.Length - 1 do
    local label = labels[i]
    if label.SceneObject.Name == "Glyph" then
      label.Font = Skin.font("en") -- the icons' symbols are in the Latin face
    else
      label.Font = needsChinese(label) and UIE.Font.Default or font
    end
  end
end

return Skin
