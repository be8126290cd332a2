-- Short notes that rise from the middle of the screen, one after another. They fade out before they reach
-- the cards along the top of the home, so that a note never sits over the letter ticker or the content card.
Toast = { from = 0.05, fadeAt = 0.74 }

function Toast.show(key)
  if not Toast.styled then
    Toast.styled = true
    UI.Common.Alert.SetStyle(UI.Common.Alert.FontSize, UI.Common.Alert.FontColor, Toast.from, Toast.fadeAt)
  end
  UI.Common.Alert.Show(Lang.text(key))
end

return Toast
