-- The sample clinic: one room with a door, a device and a chair, two patients and a doctor dressed from the role
-- data, and the game's "Q4.GraphicEntityManager", which answers the clinic's taps and drags: a patient can be
-- dragged onto the free chair, a tap on the doctor makes the doctor smile. Open() builds it, Close() takes it away.
local Clinic = {}

local RES = "Assets/Q4/Res/Clinic/"

local root
local entities = {}
local chair
local door

local function sprite(name, parent, path, x, y, scale)
  local obj = SceneObject(name)
  obj.Transform:SetParent(parent.Transform, false)
  obj.Transform.LocalPosition = Vector3(x, y, 0)
  obj.Transform.LocalScale = Vector3(scale, scale, 1)
  local renderer = obj:AddComponent(typeof(SpriteRenderer))
  renderer.sprite = Resources.Load(path, typeof(Sprite))
  return obj, renderer
end

local function sorted(obj)
  local sorting = obj:AddComponent(typeof(AutoLayerSorting))
  sorting.autoUpdate = true
  sorting:CalculatePosition(true)
  return sorting
end

local function entity(obj, id, kind, size, offset)
  local box = obj:AddComponent(typeof(BoxCollider2D))
  box.size = size
  box.offset = offset
  local e = obj:AddComponent(typeof(GraphicEntityBase))
  e.luaInstanceId = id
  entities[id] = { id = id, kind = kind, obj = obj }
  return entities[id]
end

local function character(id, role, x, y)
  local obj = SceneObject(role)
  obj.Transform:SetParent(root.Transform, false)
  obj.Transform.LocalPosition = Vector3(x, y, 0)
  obj:AddComponent(typeof(SkeletonAnimation))
  local skin = obj:AddComponent(typeof(ExtraAvatarSkin))
  skin:SetSkin(role, nil, "idle_3")
  sorted(obj)
  local record = entity(obj, id, role == "doctor" and "doctor" or "patient", Vector2(0.48, 0.92), Vector2(0, 0.46))
  record.role = role
  record.skin = skin
  return record
end

local M = {}

function M.Intractable(id) return entities[id] ~= nil end

-- people above the furniture they stand in front of
function M.GetEventOrder(id)
  local e = entities[id]
  return (e and e.kind ~= "chair") and 2 or 1
end

function M.CanTake(id) return entities[id] ~= nil and entities[id].kind == "patient" end

function M.CanPut(target, dragged, check)
  local t = entities[target]
  return t ~= nil and t.kind == "chair" and (chair.occupant == nil or chair.occupant == dragged)
end

function M.OnPointerClick(id, index)
  local e = entities[id]
  if e and e.kind == "doctor" then
    GraphicAvatar.UpdateSkin(e.obj:GetComponent(typeof(SkeletonAnimation)), "doctor", "happy", nil)
    return true
  end
  return false
end

function M.OnPointerDown(id)
  local e = entities[id]
  return e ~= nil and e.kind ~= "chair"
end

function M.OnPointerUp(id) end

function M.OnDragBegin(id)
  if chair.occupant == id then chair.occupant = nil end
end

function M.OnDragEnd(dragged, target, success)
  if success then
    -- seated: the patient's feet just below the chair's, so the patient draws in front of it
    local seat = chair.obj.Transform.Position
    entities[dragged].obj.Transform.Position = Vector3(seat.X, seat.Y - 0.02, 0)
    chair.occupant = dragged
  end
end

function M.OnDragIn(dragged, target) end

function M.OnDragOut(dragged, target) end

function Clinic.Open()
  root = SceneObject("Clinic")
  local camObj = SceneObject("ClinicCamera")
  camObj.Transform:SetParent(root.Transform, false)
  camObj.Transform.LocalPosition = Vector3(0, 0, -10)
  local camera = camObj:AddComponent(typeof(Camera))
  camera.orthographicSize = 3.6
  camera.depth = -1
  camObj:AddComponent(typeof(Physics2DRaycaster))
  ExtraHelper.SetCamera(camera)

  -- the people first: dressing them opens the role data and the bundles the other pictures come from
  character(1, "patient_a", -2.2, -1.0)
  character(2, "patient_b", -1.9, -1.3)
  character(3, "doctor", 1.0, 0.3)

  local _, room = sprite("Room", root, RES .. "room.png", 0, 0, 20)
  room.sortingOrder = -30000

  -- the door and the device come with their parts set in their templates
  local doorObj = TemplateInstantiator.Instantiate(RES .. "Door.template", root.Transform)
  door = doorObj:GetComponent(typeof(GraphicDoor))
  local deviceObj = TemplateInstantiator.Instantiate(RES .. "Device.template", root.Transform)
  deviceObj:GetComponent(typeof(AutoLayerSorting)):CalculatePosition(true)
  deviceObj:GetComponent(typeof(ExtraDevice)):SetSkin(2)

  local chairObj = sprite("Chair", root, RES .. "chair.png", 2.8, -1.6, 2)
  sorted(chairObj)
  chair = entity(chairObj, 100, "chair", Vector2(0.32, 0.24), Vector2(0, 0))

  -- in front of everything, drawn nothing: the catcher delivers every pointer event of the room
  local input = SceneObject("ClinicInput")
  input.Transform:SetParent(root.Transform, false)
  input:AddComponent(typeof(BoxCollider2D)).size = Vector2(12.8, 7.2)
  input:AddComponent(typeof(SpriteRenderer)).sortingOrder = 32767
  input:AddComponent(typeof(ExtraEvent))

  Q4 = Q4 or {}
  Q4.GraphicEntityManager = M
  GraphicEntityBase.Init()
end

-- the scripts report a walk from node to node; the door opens for the first walker through it
function Clinic.Walk(role, from, to, arrived)
  if door == nil then return end
  if arrived then door:OnMovePathEnd(role, from, to) else door:OnMovePathBegin(role, from, to) end
end

function Clinic.Entity(id)
  local e = entities[id]
  return e and e.obj
end

function Clinic.Close()
  if root ~= nil then
    SceneObject.Destroy(root)
  end
  root = nil
  entities = {}
  chair = nil
  door = nil
  ExtraHelper.SetCamera(nil)
end

return Clinic
