-- What she wears: one top and one bottom from the art's garments, each with a colour and a print of its
-- own, worn either re-bound to her skeleton piece by piece or merged into one mesh. The choice is saved.
Wardrobe = {
  slots = { top = { "Hoodie", "Sweater" }, bottom = { "Skirt", "Dress" } },
  colours = 4,
  prints = 5,
  worn = {},      -- slot → garment name
  objects = {},   -- garment name → its object while worn piece by piece
  merged = false,
}

local function slotOf(name)
  for slot, names in pairs(Wardrobe.slots) do
    for _, n in ipairs(names) do if n == name then return slot end end
  end
end
Wardrobe.slotOf = slotOf

local function key(name, what) return "wardrobe." .. what .. "." .. name end

-- The garment's colour and print ids, as the player last chose them (0: as made).
function Wardrobe.style(name)
  return Save.get(key(name, "colour"), 0), Save.get(key(name, "print"), 0)
end

local function styleCloth(cloth, name)
  local colour, print = Wardrobe.style(name)
  if colour > 0 then cloth:SetClothColorStyle(tostring(math.floor(colour)), false) end
  cloth:SetClothPrintStyle(tostring(math.floor(print)), false)
end

local function parts() return CharacterBody.object.Transform:Find("DressingParts") end

local function load(name)
  local go = Res.ResLoader.LoadGameObject("Art/Models/Clothes/" .. name .. ".glb", nil)
  if go == nil then TDebug.logError("wardrobe: no garment " .. name) return nil end
  go.Name = name
  return go
end

-- The garment re-bound to a body's skeleton (hers, or a copy of her model), styled as chosen.
local function putOn(body, name)
  local go = load(name)
  if not go then return nil end
  go.Transform:SetParent(body.Transform:Find("DressingParts"), false)
  CombineSkinnedMesh.CombineObject(body, go, false, false)
  styleCloth(go:AddComponent(typeof(OrvellaCloth)), name)
  return go
end

local function wearPiece(name)
  Wardrobe.objects[name] = putOn(CharacterBody.object, name)
end

local function takeOffPieces()
  for name, go in pairs(Wardrobe.objects) do Engine.EngineObject.DestroyImmediate(go) end
  Wardrobe.objects = {}
end

local function takeOffMerged()
  local smr = CharacterBody.object:GetComponent(typeof(Engine.Rendering.SkinnedMeshRenderer))
  if smr then Engine.EngineObject.DestroyImmediate(smr) end
end

-- The worn garments in one skinned mesh on her root: each is styled before the merge, which keeps every
-- garment's own material.
local function wearMerged(names)
  local group = Engine.SceneObject("Outfit")
  group.Transform:SetParent(parts(), false)
  for _, name in ipairs(names) do
    local go = load(name)
    if go then
      go.Transform:SetParent(group.Transform, false)
      styleCloth(go:AddComponent(typeof(OrvellaCloth)), name)
    end
  end
  CombineSkinnedMesh.CombineObject(CharacterBody.object, group, true, false)
  Engine.EngineObject.DestroyImmediate(group)
end

local function wornList()
  local names = {}
  for _, slot in ipairs({ "top", "bottom" }) do
    if Wardrobe.worn[slot] then names[#names + 1] = Wardrobe.worn[slot] end
  end
  return names
end

-- Puts what she wears on another body of her model (the face screen's), piece by piece; returns the garments.
function Wardrobe.dressCopy(body)
  local worn = {}
  for _, name in ipairs(wornList()) do worn[#worn + 1] = putOn(body, name) end
  return worn
end

-- Dresses her again in what is worn, the current way.
function Wardrobe.refresh()
  if not CharacterBody.object then return end
  takeOffPieces()
  takeOffMerged()
  local names = wornList()
  if Wardrobe.merged and #names > 0 then wearMerged(names)
  else for _, name in ipairs(names) do wearPiece(name) end end
  CharacterBody.character:CharacterMeshChanged()
end

-- Puts a garment on (taking off what was in its slot), or takes it off when it is worn.
function Wardrobe.toggle(name)
  local slot = slotOf(name)
  if not slot then return end
  Wardrobe.worn[slot] = Wardrobe.worn[slot] ~= name and name or nil
  Wardrobe.last = Wardrobe.worn[slot] and name or Wardrobe.last
  Save.set("wardrobe." .. slot, Wardrobe.worn[slot] or "")
  Wardrobe.refresh()
end

-- Wears exactly these garments (one to a slot, the later winning), merged or piece by piece, and saves it.
function Wardrobe.wear(names, merged)
  Wardrobe.worn = {}
  for _, name in ipairs(names) do
    local slot = slotOf(name)
    if slot then
      Wardrobe.worn[slot] = name
      Wardrobe.last = name
    end
  end
  for slot in pairs(Wardrobe.slots) do Save.set("wardrobe." .. slot, Wardrobe.worn[slot] or "") end
  Wardrobe.merged = merged
  Save.set("wardrobe.merged", merged)
  Wardrobe.refresh()
end

local function cycle(what, count)
  local name = Wardrobe.last
  if not name or not Wardrobe.worn[slotOf(name)] then return end
  local now = Save.get(key(name, what), 0)
  Save.set(key(name, what), (math.floor(now) % count) + 1)
  if Wardrobe.merged then Wardrobe.refresh()
  elseif Wardrobe.objects[name] then styleCloth(Wardrobe.objects[name]:GetComponent(typeof(OrvellaCloth)), name) end
end

-- The next colour or print of the garment last put on.
function Wardrobe.nextColour() cycle("colour", Wardrobe.colours) end
function Wardrobe.nextPrint() cycle("print", Wardrobe.prints) end

function Wardrobe.setMerged(on)
  Wardrobe.merged = on
  Save.set("wardrobe.merged", on)
  Wardrobe.refresh()
end

-- Fades her out, staying see-through so that the room shows where she stood, or back in to opaque.
function Wardrobe.fade(to, seconds, done)
  local c = CharacterBody.character
  if not c or not c.alphaFader then return end
  local from = Wardrobe.alpha or 1
  Wardrobe.alpha = to
  c:InitAlphaFader()
  if to < from then c.alphaFader:FadeToHide(from, to, seconds or 0.6, done)
  else c.alphaFader:FadeToModel(from, to, seconds or 0.6, done) end
end

-- What she wore last time: a hoodie and a skirt the first time.
function Wardrobe.restore()
  Wardrobe.worn.top = Save.get("wardrobe.top", "Hoodie")
  Wardrobe.worn.bottom = Save.get("wardrobe.bottom", "Skirt")
  for slot, name in pairs(Wardrobe.worn) do if name == "" then Wardrobe.worn[slot] = nil end end
  Wardrobe.last = Wardrobe.worn.top or Wardrobe.worn.bottom
  Wardrobe.merged = Save.get("wardrobe.merged", false)
  Wardrobe.refresh()
end

return Wardrobe
