-- The player's cannon at the bottom of the field: the barrel follows the pointer; a click fires
-- at once and holding the button keeps firing, the two bullet kinds in turn. A right click on a
-- fish locks it: the barrel follows that fish and the bullets steer to it until it is gone. In a room
-- (Cannon.room = { canFire = f(), interval = seconds }) it fires only while canFire() says so, and never
-- faster than the room's interval of real time, clicks included (the server refuses faster shots).
local Config = require("Field.Config")
local Art = require("Field.Art")
local Bullets = require("Field.Bullets")
local School = require("Field.School")

local Cannon = {}

local barrel
local cooldown = 0
local nextKind = 1
local aimX, aimY = 0, 1
local locked -- the locked fish, or nil
local lastShot = -math.huge -- real time of the last shot in a room
local marker

local LOCK_REACH = 160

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
  marker = GameObject("LockMarker")
  local m = marker:AddComponent("SpriteRenderer")
  m.sprite = Art.LockRing()
  m.sortingOrder = 25
  marker.transform.position = Config.PARK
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

-- The live fish nearest to a point, within reach.
local function fishNear(at)
  local best, bestD = nil, LOCK_REACH * LOCK_REACH
  for _, fish in ipairs(School.live) do
    if not fish.dying then
      local p = fish.transform.position
      local d = (p.x - at.x) ^ 2 + (p.y - at.y) ^ 2
      if d < bestD then best, bestD = fish, d end
    end
  end
  return best
end

-- A right click locks the fish under the pointer (or clears the lock on open water); the lock
-- ends when the fish is caught or has left.
local function updateLock()
  if Input.GetMouseButtonDown(1) then
    local at = pointer()
    locked = at and fishNear(at)
    if locked then Debug.Log("Field: locked " .. locked.go.name) end
  end
  if locked and (locked.dying or School.ByUid(locked.uid) ~= locked) then locked = nil end
  marker.transform.position = locked and locked.transform.position or Config.PARK
end

-- Turns the barrel towards the locked fish or the pointer, never below the horizon.
local function aim()
  local at = locked and locked.transform.position or pointer()
  if not at then return end
  local angle = math.atan2(at.y - Config.CANNON_POS.y, at.x - Config.CANNON_POS.x)
  angle = math.max(math.rad(8), math.min(math.rad(172), angle))
  aimX, aimY = math.cos(angle), math.sin(angle)
  barrel.rotation = Quaternion.Euler(0, 0, math.deg(angle) - 90)
end

-- True when a bullet left the barrel (false while every pooled bullet is in flight).
local function fire()
  local room = Cannon.room
  local now = Time.realtimeSinceStartup
  if room and (not room.canFire() or now - lastShot < room.interval) then return false end
  local muzzle = Cannon.Muzzle(aimX, aimY)
  local kind = Config.BULLET_KINDS[nextKind].name
  if not Bullets.Fire(nextKind, muzzle, aimX, aimY, locked and locked.uid) then return false end
  lastShot = now
  nextKind = nextKind % #Config.BULLET_KINDS + 1
  return true, kind
end

-- Keeps the field's bullets in flight without a player: fires in random directions above the
-- horizon until the bullet limit is reached.
local full = false
local function autofire()
  for _ = 1, Config.MAX_BULLETS do
    if Bullets.count >= Config.MAX_BULLETS then
      if not full then Debug.Log("Field: " .. Bullets.count .. " bullets in flight") end
      full = true
      return
    end
    local angle = math.rad(8 + 164 * math.random())
    aimX, aimY = math.cos(angle), math.sin(angle)
    if not fire() then return end
  end
end

function Cannon.Update(dt)
  updateLock()
  if Cannon.autofire then return autofire() end
  aim()
  cooldown = cooldown - dt
  if not IsNull(EventSystem.current) and EventSystem.current:IsPointerOverGameObject() then return end -- the pointer is on the UI
  local click = Input.GetMouseButtonDown(0)
  if click or (Input.GetMouseButton(0) and cooldown <= 0) then
    local fired, kind = fire()
    cooldown = Config.FIRE_INTERVAL
    -- One line per click, not per shot of a held button.
    if fired and click then
      local screen = Input.mousePosition
      Debug.Log(string.format("Field: cannon fired a %s at screen (%.0f, %.0f)", kind, screen.x, screen.y))
    end
  end
end

function Cannon.Aim() return aimX, aimY end

-- Where a shot along (dx, dy) leaves the barrel.
function Cannon.Muzzle(dx, dy)
  return Vector3(Config.CANNON_POS.x + dx * Config.MUZZLE, Config.CANNON_POS.y + dy * Config.MUZZLE, 0)
end

function Cannon.Locked() return locked end

return Cannon
