-- The cannon's bullets: pooled objects with a BulletBase each, flying and bouncing by
-- themselves. Their Lua table answers the collision world: "OnTriggerEnter2D" decides every hit.
-- In a room (Bullets.room set) the server decides: own shots and hits go to Bullets.room.fired(b, kindIndex,
-- dx, dy) and Bullets.room.hit(b, fish); other players' bullets (remote) only show where they strike.
local Config = require("Field.Config")
local Art = require("Field.Art")
local Pool = require("Field.Pool")
local School = require("Field.School")
local Nets = require("Field.Nets")
local Hud = require("Field.Hud")

local Bullets = { live = {}, steered = 0, targetsLost = 0 }

local Bullet = {}
Bullet.__index = Bullet

-- A hit found by the collision world. A fish already caught lets the bullet through (0);
-- otherwise the bullet is spent (1), a net opens where it struck and the catch is rolled.
function Bullet:OnTriggerEnter2D(fishGo, x, y)
  local fish = School.ByObject(fishGo)
  if fish == nil or fish.dying then return 0 end
  self:Park()
  Nets.Cast(x, y)
  if self.remote then return 1 end
  Hud.hits = Hud.hits + 1
  if Bullets.room then Bullets.room.hit(self, fish) else School.TryCatch(fish) end
  return 1
end

-- The bullet left the playfield: back to the pool.
function Bullet:ReturnBulletGo(go) self:Park() end

-- The cannon is gone (the bullet was steering): back to the pool.
function Bullet:ReturnBullet(flag) self:Park() end

-- The locked fish was caught or swam out of sight: the bullet flies straight on.
function Bullet:SetTargetNil()
  self.targetUid = -1
  Bullets.targetsLost = Bullets.targetsLost + 1
end

-- Where a steering bullet heads: the locked fish's position.
function Bullet:GetNearestPos(uid)
  Bullets.steered = Bullets.steered + 1
  local fish = School.ByUid(uid)
  if fish then return fish.transform.position end
  return nil
end

-- Out of sight and back in its kind's pool; safe to call more than once per flight.
function Bullet:Park()
  if not self.flying then return end
  self.flying = false
  self.go.transform.position = Config.PARK
  self.go:SetActive(false)
  self.pool:Give(self)
  Bullets.count = Bullets.count - 1
end

local pools = {}
local rect
local cannon
Bullets.count = 0

local function build(kind)
  local sprite = kind.method == "Point" and Art.Shell(kind.size) or Art.Orb(kind.size)
  return function(n)
    local go = GameObject("Bullet_" .. kind.name .. "_" .. n)
    local renderer = go:AddComponent("SpriteRenderer")
    renderer.sprite = sprite
    renderer.sortingOrder = 15
    local behaviour = go:AddComponent("Pelo.BulletBase")
    behaviour.colliderMethod = Pelo.BulletBase.ColliderMethod[kind.method]
    behaviour.radius = kind.radius
    if kind.method == "Point" then
      -- Tested at the nose: the segment it moved along since the last hit pass.
      local nose = GameObject("nose")
      nose.transform:SetParent(go.transform, false)
      nose.transform.localPosition = Vector3(0, kind.size / 2, 0)
      behaviour.hitPoints = { nose.transform }
    else
      local circle = go:AddComponent("Pelo.KoColliderCircle")
      circle.radius = kind.radius
      behaviour.colliders = { circle }
    end
    return setmetatable({ go = go, behaviour = behaviour, kind = kind }, Bullet)
  end
end

function Bullets.Init(cannonTransform)
  cannon = cannonTransform
  rect = Config.FieldRect()
  for i, kind in ipairs(Config.BULLET_KINDS) do pools[i] = Pool.new(build(kind)) end
end

-- The sprite points up; one rotation per quadrant of the flight direction, used after bounces.
local function rotations(dx, dy)
  local ax, ay = math.abs(dx), math.abs(dy)
  local function toward(x, y) return Quaternion.Euler(0, 0, math.deg(math.atan2(y, x)) - 90) end
  return { toward(ax, ay), toward(-ax, ay), toward(-ax, -ay), toward(ax, -ay) }
end

-- Fires a bullet of kind index from pos along (dx, dy), steering to a fish when targetUid is set;
-- a remote one is another player's shot.
function Bullets.Fire(kindIndex, pos, dx, dy, targetUid, remote)
  if Bullets.count >= Config.MAX_BULLETS then return nil end
  local kind = Config.BULLET_KINDS[kindIndex]
  local b = pools[kindIndex]:Take()
  b.pool = pools[kindIndex]
  b.go:SetActive(true)
  b.flying = true
  b.age = 0
  b.targetUid = targetUid or -1
  b.remote = remote
  b.go.transform.rotation = Quaternion.Euler(0, 0, math.deg(math.atan2(dy, dx)) - 90)
  b.behaviour:Init(b, pos, rect, kind.speed, Vector3(dx, dy, 0), rotations(dx, dy), b.targetUid, cannon)
  Bullets.count = Bullets.count + 1
  Bullets.live[b] = true
  if remote then return b end
  Hud.shots = Hud.shots + 1
  if Bullets.room then Bullets.room.fired(b, kindIndex, dx, dy) end
  return b
end

-- Bullets that have bounced about for their whole lifetime are taken back.
function Bullets.Update(dt)
  for b in pairs(Bullets.live) do
    if not b.flying then
      Bullets.live[b] = nil
    else
      b.age = b.age + dt
      if b.age >= Config.BULLET_LIFETIME then
        b.behaviour:ReturnBullet()
        b:Park()
        Bullets.live[b] = nil
      end
    end
  end
end

return Bullets
