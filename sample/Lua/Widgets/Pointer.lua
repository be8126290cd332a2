-- A soft ring where the player presses, and the game-master corner: a press in the screen's top-left corner
-- says which content version is running.
Pointer = { delay = 0.35 }

GameMasterData = GameMasterData or {}

function GameMasterData:GmScreenControl()
  GameMasterData.opened = (GameMasterData.opened or 0) + 1
  UI.Common.Alert.Show(string.format(Lang.text("内容版本 %d"), require("Update.Version").number))
end

function Pointer.init()
  local go = Engine.SceneObject("PointerRing")
  local rt = go:AddComponent(typeof(Engine.UI.RectTransform))
  rt.SizeDelta = Engine.Vector2(44, 44)
  local img = go:AddComponent(typeof(Engine.UI.Image))
  img.Sprite = Skin.sprite("disc")
  img.Color = Engine.Color(1, 1, 1, 0.45)
  img.RaycastTarget = false
  go:SetActive(false)
  ScreenPointerEffect.instance:InitEffect(go, Pointer.delay)
  Pointer.ring = go
end

Flow.whenHome(Pointer.init)

return Pointer
