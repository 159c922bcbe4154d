-- The places the main window leads to: the tile world (the sample meadow, its houses and walkers; drag and pinch
-- move the camera; a tap on a house shows its name and level over it, a long press lifts it) and the clinic (drag a
-- patient onto the free chair). One place shows at a time, with a way back.
local Clinic = require("Clinic")
local Texts = require("Sample.Texts")

local Places = {}

local WORLD_ID = 1
local BUILDINGS = 5

-- the houses that answer a tap: their name's text key and their level
local HOUSES = {
  [1] = { name = "sample_house_1", level = 2 },
  [3] = { name = "sample_house_3", level = 1 },
  [4] = { name = "sample_house_4", level = 3 },
}
-- where the label stands over a house's pivot (just over its roof), and how far a long press lifts the house (world
-- units; the lift clears the house's own collider, so the finger stays on the house under it)
local LABEL_OFFSET = Vector3(0, 1.9, 0)
local LIFT = Vector3(0, 1.6, -1)
local CLICK = "Sounds/click"

local back
local world
-- the house label: its window, the house it names (0 for none), its two lines
local label
local labelled = 0
local lifted = 0
local clinicOpen = false
local onBack

local function showBack()
  back = TemplateInstantiator.Instantiate("Sample/UIBack", nil)
  UIManager.Instance:UIAdd(back, 200)
  back.Transform:Find("Back").SceneObject:GetComponent(typeof(UIButton)).onClick:AddListener(Places.Close)
end

-- a building's node is named after its id
local function houseOf(node)
  local id = node ~= nil and tonumber(node.Name) or nil
  if id ~= nil and HOUSES[id] ~= nil then
    return id
  end
  return nil
end

local function line(name)
  return label.Transform:Find("Panel"):Find(name).SceneObject:GetComponent(typeof(UIText))
end

-- the label over a house, or over its lifted copy; the second line is its level, or the question of a lifted house
local function showLabel(id, second, offset)
  if label == nil then
    label = TemplateInstantiator.Instantiate("Sample/UIHouse", nil)
    UIManager.Instance:UIAdd(label, 150)
  end
  labelled = id
  local follow = label:GetComponent(typeof(UIBuildingFollow))
  follow.buildingId = id
  follow.offset = offset
  follow:UpdatePos()
  line("Name").text = Texts.Get(HOUSES[id].name)
  line("Level").text = second
end

local function hideLabel()
  if label ~= nil then
    UIManager.Instance:UIRemove(label)
    label = nil
  end
  labelled = 0
end

-- a tap names the house and its level; a second tap on it puts the label away
local function onTap(node, parent)
  local id = houseOf(node)
  if id == nil then
    return
  end
  PlintharHelper.PlaySound(CLICK, false, 0.05, 0)
  if labelled == id then
    hideLabel()
  else
    showLabel(id, Texts.Get("lang_level", HOUSES[id].level), LABEL_OFFSET)
  end
end

-- a long press lifts a copy of the house over its place and asks whether to move it, until the finger lets go
local function onLift(node, parent)
  local id = houseOf(node)
  if id == nil or world == nil then
    return
  end
  world:AddBuildingPreview(id, 0)
  local copy = world.previewBuildings[-id]
  if copy ~= nil and copy.controller ~= nil then
    copy.controller.Transform.LocalPosition = world:GetBuildingPos(id) + LIFT
  end
  lifted = id
  PlintharHelper.Impact_DoImpact(ImpactTypes.Light)
  showLabel(id, Texts.Get("sample_house_move"), LABEL_OFFSET + LIFT)
end

local function onDrop(node, parent)
  if lifted ~= 0 and world ~= nil then
    world:RemoveBuildingPreview(lifted)
  end
  lifted = 0
  hideLabel()
end

function Places.OpenWorld(whenBack)
  Places.Close()
  onBack = whenBack
  world = TileWorld.Create(WORLD_ID)
  if world == nil then
    return false
  end
  world.onClickDelegate = onTap
  world.onBeginPressDelegate = onLift
  -- no press callback: a press lasts until the finger lets go, and no script runs in each frame of it
  world.onPressDelegate = nil
  world.onEndPressDelegate = onDrop
  for id = 1, BUILDINGS do
    world:AddBuilding(id, true)
  end
  showBack()
  return true
end

function Places.OpenClinic(whenBack)
  Places.Close()
  onBack = whenBack
  Clinic.Open()
  clinicOpen = true
  showBack()
  return true
end

function Places.Close()
  hideLabel()
  lifted = 0
  if world ~= nil then
    world:Clear()
    world = nil
  end
  if clinicOpen then
    Clinic.Close()
    clinicOpen = false
  end
  if back ~= nil then
    UIManager.Instance:UIRemove(back)
    back = nil
  end
  if onBack ~= nil then
    local call = onBack
    onBack = nil
    call()
  end
end

return Places
