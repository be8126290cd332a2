-- The home's wardrobe: the card moves aside so that she stays in view, with a button for each garment and
-- for colour, print, the way of wearing and a fade.
local rows = {
  { { "连帽衫", function() Wardrobe.toggle("Hoodie") end }, { "毛衣", function() Wardrobe.toggle("Sweater") end } },
  { { "短裙", function() Wardrobe.toggle("Skirt") end }, { "连衣裙", function() Wardrobe.toggle("Dress") end } },
  { { "换颜色", Wardrobe.nextColour }, { "换印花", Wardrobe.nextPrint } },
  { { "合成一件", function() Wardrobe.setMerged(true) end }, { "分开穿", function() Wardrobe.setMerged(false) end } },
  { { "隐身", function() Wardrobe.fade(0) end }, { "现身", function() Wardrobe.fade(1) end } },
}

RoomButtons.extend("Wardrobe", function(ctrl)
  local card = ctrl.transform:Find("Card")
  card.AnchoredPosition = Engine.Vector2(330, -10)
  card.SizeDelta = Engine.Vector2(470, 560)
  local hint = card:Find("Hint")
  if hint then hint.SceneObject:SetActive(false) end
  for r, row in ipairs(rows) do
    for i, entry in ipairs(row) do
      RoomButtons.add(card, entry[1], Engine.Vector2(i == 1 and -115 or 115, 150 - (r - 1) * 80), entry[2])
    end
  end
end)
