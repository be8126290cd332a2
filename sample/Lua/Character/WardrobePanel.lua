-- The home's wardrobe: the card moves aside so that she stays in view, with a button for each garment and
-- for colour, print, the way of wearing and a fade. The buttons of what holds now (the garments she wears,
-- the way they are worn, shown or faded) are lit, so that the card says what she has on.
local worn = function(slot, name) return function() return Wardrobe.worn[slot] == name end end
local rows = {
  { { "连帽衫", function() Wardrobe.toggle("Hoodie") end, worn("top", "Hoodie") },
    { "毛衣", function() Wardrobe.toggle("Sweater") end, worn("top", "Sweater") } },
  { { "短裙", function() Wardrobe.toggle("Skirt") end, worn("bottom", "Skirt") },
    { "连衣裙", function() Wardrobe.toggle("Dress") end, worn("bottom", "Dress") } },
  { { "换颜色", Wardrobe.nextColour }, { "换印花", Wardrobe.nextPrint } },
  { { "合成一件", function() Wardrobe.setMerged(true) end, function() return Wardrobe.merged end },
    { "分开穿", function() Wardrobe.setMerged(false) end, function() return not Wardrobe.merged end } },
  { { "隐身", function() Wardrobe.fade(0) end, function() return (Wardrobe.alpha or 1) < 1 end },
    { "现身", function() Wardrobe.fade(1) end, function() return (Wardrobe.alpha or 1) >= 1 end } },
}

WardrobePanel = {}

-- Lights the buttons whose state holds; the others keep the card's white.
function WardrobePanel.show(buttons)
  for _, entry in ipairs(buttons) do
    if not IsNull(entry.button) then
      Skin.tint(entry.button, entry.on() and Skin.palette.honey or Skin.palette.card)
    end
  end
end

RoomButtons.extend("Wardrobe", function(ctrl)
  local card = ctrl.transform:Find("Card")
  card.AnchoredPosition = Engine.Vector2(330, -10)
  card.SizeDelta = Engine.Vector2(470, 560)
  local hint = card:Find("Hint")
  if hint then hint.SceneObject:SetActive(false) end
  local stateful = {}
  for r, row in ipairs(rows) do
    for i, entry in ipairs(row) do
      local button
      button = RoomButtons.add(card, entry[1], Engine.Vector2(i == 1 and -115 or 115, 150 - (r - 1) * 80), function()
        entry[2]()
        WardrobePanel.show(stateful)
      end)
      if entry[3] then stateful[#stateful + 1] = { button = button, on = entry[3] } end
    end
  end
  WardrobePanel.show(stateful)
end)
