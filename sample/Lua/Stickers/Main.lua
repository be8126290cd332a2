-- The stickers area: the photo panel's sticker editor, where text boxes go on a picture and are saved, and
-- the coins a saved sticker earns.
require "Stickers.Coins"
require "Stickers.Editor"

RoomButtons.extend("Photo", function(ctrl)
  RoomButtons.add(ctrl.transform:Find("Card"), "贴纸", Engine.Vector2(0, -200), function()
    ctrl:close()
    StickerEditor.open()
  end, 280)
end)
