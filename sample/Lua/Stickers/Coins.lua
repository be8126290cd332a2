-- Coins the player earns: a counter on the sticker editor's card, and a burst of coins that flies to it from
-- where they were earned. The server keeps the count when the game is signed in.
local UIE = Engine.UI
local V2 = Engine.Vector2

StickerCoins = { shown = 0 }

local function node(name, parent, size, pos)
  local go = Engine.SceneObject(name)
  local rt = go:AddComponent(typeof(UIE.RectTransform))
  rt:SetParent(parent, false)
  rt.SizeDelta = size
  rt.AnchoredPosition = pos or V2(0, 0)
  return go, rt
end

local function disc(go, colour)
  local img = go:AddComponent(typeof(UIE.Image))
  img.Sprite = Skin.sprite("disc")
  img.Color = colour
  img.RaycastTarget = false
  return img
end

-- A coin: a honey disc with a lighter face.
local function coin(parent, size)
  local go, rt = node("Coin", parent, V2(size, size))
  disc(go, Skin.rgb("#D9963A"))
  disc(node("Face", rt, V2(size * 0.72, size * 0.72)), Skin.palette.honey)
  return go
end

function StickerCoins.counter(card, pos)
  local go, rt = node("Coins", card, V2(170, 56), pos)
  local img = go:AddComponent(typeof(UIE.Image))
  img.Sprite = Skin.sprite("round")
  img.Type = UIE.ImageType.Sliced
  img.Color = Skin.palette.card
  local icon = coin(rt, 38)
  icon.Transform.AnchoredPosition = V2(-55, 0)
  local label = node("Count", rt, V2(100, 50), V2(20, 0)):AddComponent(typeof(UIE.Text))
  label.FontSize = 28
  label.Color = Skin.palette.ink
  label.Alignment = UIE.TextAnchor.MiddleCenter
  StickerCoins.label = label
  StickerCoins.target = icon.Transform
  if Net and Net.loggedIn then StickerCoins.shown = Net.coins or 0 end
  label.TextValue = tostring(StickerCoins.shown)

  local template = coin(rt, 34)
  template:SetActive(false)
  local stage = go:AddComponent(typeof(CoinCollectStage))
  stage.sample = template
  stage.isRandom = true
  stage.rotationRange = V2(-30, 30)
  stage.scaleRange = V2(0.8, 1.25)
  StickerCoins.stage = stage
  StickerCoins.anchor = card
end

-- Throws `count` coins from `from` to the counter and adds them to the player's purse.
function StickerCoins.earn(count, from)
  if StickerCoins.stage == nil or IsNull(StickerCoins.stage) then return end
  StickerCoins.stage:Play(StickerCoins.anchor, UI.UIRoot.instance.Canvas.WorldCamera, from, StickerCoins.target, count)
  StickerCoins.shown = StickerCoins.shown + count
  if not IsNull(StickerCoins.label) then StickerCoins.label.TextValue = tostring(StickerCoins.shown) end
  if Net and Net.loggedIn then
    local ok, err = pcall(Net.addCoins, count)
    if not ok then TDebug.logError("coins: " .. tostring(err)) end
  end
end

-- The server's count wins whenever it tells one.
if Net then
  Net.on("coins", function(value)
    StickerCoins.shown = value
    if StickerCoins.label and not IsNull(StickerCoins.label) then StickerCoins.label.TextValue = tostring(value) end
  end)
end

return StickerCoins
