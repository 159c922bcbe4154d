-- The places the main window leads to: the tile world (the sample meadow, its houses and walkers; drag and pinch
-- move the camera) and the clinic (drag a patient onto the free chair). One place shows at a time, with a way back.
local Clinic = require("Clinic")

local Places = {}

local WORLD_ID = 1
local BUILDINGS = 5

local back
local world
local clinicOpen = false
local onBack

local function showBack()
  back = TemplateInstantiator.Instantiate("Sample/UIBack", nil)
  UIManager.Instance:UIAdd(back, 200)
  back.Transform:Find("Back").SceneObject:GetComponent(typeof(UIButton)).onClick:AddListener(Places.Close)
end

function Places.OpenWorld(whenBack)
  Places.Close()
  onBack = whenBack
  world = TileWorld.Create(WORLD_ID)
  if world == nil then
    return false
  end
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
