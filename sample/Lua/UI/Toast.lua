-- Short notes that rise from the middle of the screen, one after another.
Toast = {}

function Toast.show(key)
  UI.Common.Alert.Show(Lang.text(key))
end

return Toast
