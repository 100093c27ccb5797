-- The player's cannon at the bottom of the field: the barrel follows the pointer; a click fires
-- at once and holding the button keeps firing, the two bullet kinds in turn.
local Config = require("Field.Config")
local Art = require("Field.Art")
local Bullets = require("Field.Bullets")

local Cannon = {}

local barrel
local cooldown = 0
local nextKind = 1
local aimX, aimY = 0, 1

function Cannon.Build()
  local base = GameObject("Cannon")
  base.transform.position = Config.CANNON_POS
  local plate = GameObject("CannonBase")
  plate.transform:SetParent(base.transform, false)
  plate.transform.localPosition = Vector3(0, -30, 0)
  local r = plate:AddComponent("SpriteRenderer")
  r.sprite = Art.CannonBase()
  r.sortingOrder = 36
  local barrelGo = GameObject("Barrel")
  barrelGo.transform:SetParent(base.transform, false)
  local b = barrelGo:AddComponent("SpriteRenderer")
  b.sprite = Art.Barrel()
  b.sortingOrder = 35
  barrel = barrelGo.transform
  Cannon.transform = base.transform
  return base.transform
end

-- The pointer in world units (design pixels), or nil without a camera.
local function pointer()
  local camera = Camera.main
  if IsNull(camera) then return nil end
  local screen = Input.mousePosition
  return camera:ScreenToWorldPoint(Vector3(screen.x, screen.y, -camera.transform.position.z))
end

-- Turns the barrel towards the pointer, never below the horizon.
local function aim()
  local at = pointer()
  if not at then return end
  local angle = math.atan2(at.y - Config.CANNON_POS.y, at.x - Config.CANNON_POS.x)
  angle = math.max(math.rad(8), math.min(math.rad(172), angle))
  aimX, aimY = math.cos(angle), math.sin(angle)
  barrel.rotation = Quaternion.Euler(0, 0, math.deg(angle) - 90)
end

local function fire()
  local muzzle = Vector3(Config.CANNON_POS.x + aimX * Config.MUZZLE, Config.CANNON_POS.y + aimY * Config.MUZZLE, 0)
  if Bullets.Fire(nextKind, muzzle, aimX, aimY) then
    nextKind = nextKind % #Config.BULLET_KINDS + 1
  end
end

function Cannon.Update(dt)
  aim()
  cooldown = cooldown - dt
  if Input.GetMouseButtonDown(0) or (Input.GetMouseButton(0) and cooldown <= 0) then
    fire()
    cooldown = Config.FIRE_INTERVAL
  end
end

function Cannon.Aim() return aimX, aimY end

return Cannon
