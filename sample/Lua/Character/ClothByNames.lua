-- The clothes window's request: "LoadClothByNames" brings the garment templates it ticked, in its order, and
-- whether to merge them into one mesh. Each template (Models/body/Cloth/<file>) names the garment it stands for
-- by its object's name; she then wears exactly those, one to a slot, the later winning, and it is saved like
-- the wardrobe's own choice.
ClothByNames = { folder = "Models/body/Cloth/" }

-- The garment a template stands for, or nil (logged) when the content has no such template.
function ClothByNames.garment(file)
  local go = Res.ResLoader.LoadGameObject(ClothByNames.folder .. file, nil)
  if go == nil then
    TDebug.logError("clothes: no garment template " .. tostring(file))
    return nil
  end
  local name = go.Name:gsub("%(Clone%)$", "")
  Engine.EngineObject.DestroyImmediate(go)
  if not Wardrobe.slotOf(name) then
    TDebug.logError("clothes: " .. file .. " names " .. name .. ", which the wardrobe doesn't have")
    return nil
  end
  return name
end

function ClothByNames.dress(files, combineMesh)
  local names = {}
  for i = 0, files.Length - 1 do
    local name = ClothByNames.garment(files[i])
    if name then names[#names + 1] = name end
  end
  Wardrobe.wear(names, combineMesh == true)
  TDebug.logInfo("clothes: dressed in " .. (#names > 0 and table.concat(names, ", ") or "nothing"))
end

EventBridge = EventBridge or {}
local previous = EventBridge.onLuaEventParse
EventBridge.onLuaEventParse = function(name, ...)
  if name == "LoadClothByNames" then
    local files, combineMesh = ...
    local ok, err = pcall(ClothByNames.dress, files, combineMesh)
    if not ok then TDebug.logError("clothes: " .. tostring(err)) end
  end
  if previous then previous(name, ...) end
end

return ClothByNames
