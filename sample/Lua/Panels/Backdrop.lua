-- The painted wall behind the home overlay while the game has no room scene: nothing to do but be there.
Panel.define("Backdrop")
