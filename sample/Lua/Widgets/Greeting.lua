-- A greeting written into the room in 3D letters once home: the first line types itself, coloured words and
-- all, and its end starts the second line below it; a small pen runs ahead of the letters. It steps out of
-- the picture while a story plays.
Greeting = {
  lines = { "欢迎回家，<color=#EE8262>小铃</color>！", "茶已经<color=#4E9FA0>泡好</color>了。" },
  position = Engine.Vector3(-0.02, 1.44, 1.3),
  interval = 0.09,
}

local function line(parent, name, y)
  local go = Engine.SceneObject(name)
  go.Transform:SetParent(parent, false)
  go.Transform.LocalPosition = Engine.Vector3(0, y, 0)
  local mesh = go:AddComponent(typeof(Engine.UI.TextMesh))
  mesh.FontSize = 48
  mesh.CharacterSize = 0.016
  mesh.Anchor = Engine.UI.TextAnchor.MiddleLeft
  mesh.Color = Skin.rgb("#4A3A33")
  local typer = go:AddComponent(typeof(TextMeshTyper))
  typer.timeInterval = Greeting.interval
  typer.isAdjustTime = true
  return typer, mesh
end

-- The pen: a small honey disc of 3D text that glides to each new letter.
local function pen(parent)
  local go = Engine.SceneObject("Pen")
  go.Transform:SetParent(parent, false)
  local mark = go:AddComponent(typeof(Engine.UI.TextMesh))
  mark.FontSize = 48
  mark.CharacterSize = 0.016
  mark.Anchor = Engine.UI.TextAnchor.MiddleLeft
  mark.Color = Skin.palette.honey
  mark.TextValue = "✎"
  go:SetActive(false)
  return go
end

function Greeting.show()
  if Greeting.root and not IsNull(Greeting.root) then Engine.EngineObject.Destroy(Greeting.root) end
  local root = Engine.SceneObject("Greeting")
  Greeting.root = root
  root.Transform.Position = Greeting.position
  -- The room is seen looking down -z: turned round, the letters face the camera the right way.
  root.Transform.EulerAngles = Engine.Vector3(0, 180, 0)
  local first, firstMesh = line(root.Transform, "Line1", 0)
  local second, secondMesh = line(root.Transform, "Line2", -0.12)
  Greeting.first, Greeting.second = first, second
  Greeting.meshes = { firstMesh, secondMesh }
  Greeting.typed = 0
  for _, typer in ipairs({ first, second }) do
    local effect = typer.SceneObject:AddComponent(typeof(TextMeshTypeEffect))
    effect.go = pen(typer.Transform)
    effect.moveTime = Greeting.interval
    typer.Effect = effect
    typer.offset = Engine.Vector3(0.03, 0, 0)
  end
  first:SetText(Lang.text(Greeting.lines[1]), function()
    Greeting.typed = 1
    second:SetText(Lang.text(Greeting.lines[2]), function() Greeting.typed = 2 end, nil, nil)
  end, nil, nil)
end

-- Hidden, not stopped, during a story: the typing goes on and is there when she is done.
function Greeting.update()
  if Greeting.root == nil or IsNull(Greeting.root) then return end
  local on = not (Story and Story.playing)
  if on == Greeting.visible then return end
  Greeting.visible = on
  local renderers = Greeting.root:GetComponentsInChildren(typeof(Engine.Rendering.MeshRenderer), true)
  for i = 0, renderers.Length - 1 do renderers[i].Enabled = on end
end

-- A new language writes the greeting again, in that language.
Lang.onChange(function()
  if Greeting.root and not IsNull(Greeting.root) then
    Greeting.show()
    Greeting.visible = nil
    Greeting.update()
  end
end)

Flow.whenHome(function()
  Greeting.show()
  Greeting.visible = true
  UpdateBeat:Add(Greeting.update)
end)

return Greeting
