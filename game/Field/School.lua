-- The fish: pooled clones of one prefab per kind with circle colliders, registered with the entity registry,
-- swimming along Lua paths with their swim clip (Swim); hovering one highlights it (Hover); caught
-- fish burst (Burst), spin away and drop coins; a new fish replaces each one that leaves. In a room
-- (School.scheduled) the server's schedule brings every fish in (School.SpawnOnPath) and nothing is replaced.
local Config = require("Field.Config")
local Art = require("Field.Art")
local Path = require("Field.Path")
local Pool = require("Field.Pool")
local Coins = require("Field.Coins")
local Hud = require("Field.Hud")
local Swim = require("Field.Swim")
local Hover = require("Field.Hover")
local Burst = require("Field.Burst")

local School = { live = {}, scheduled = false }

local byObject = {} -- fish object instance id -> fish
local byUid = {}
local byServerId = {} -- a room's fish id -> fish
local pools = {}
local pending = {} -- game times at which a fish is due
local nextUid = 1
local registry
local rect

-- The prefab of a kind: the body sprite on a "model" child, with the tail and the top fin as its
-- own children (the swim clip moves them), and one circle collider per hit circle along the body
-- axis. It stays inactive; the pool plays clones of it.
local function prefab(kind)
  local go = GameObject("Fish_" .. kind.name)
  local model = GameObject("model")
  model.transform:SetParent(go.transform, false)
  local renderer = model:AddComponent("SpriteRenderer")
  renderer.sprite = Art.Fish(kind)
  renderer.sortingOrder = 5
  local function part(name, sprite, x, y)
    local p = GameObject(name)
    p.transform:SetParent(model.transform, false)
    p.transform.localPosition = Vector3(x, y, 0)
    local r = p:AddComponent("SpriteRenderer")
    r.sprite = sprite
    r.sortingOrder = 4
  end
  part("tail", Art.Tail(kind), -kind.w * 0.27, 0)
  part("fin", Art.Fin(kind), kind.w * 0.08, kind.h * 0.37)
  for i, c in ipairs(kind.circles) do
    local part = GameObject("collider_" .. i)
    part.transform:SetParent(go.transform, false)
    part.transform.localPosition = Vector3(c[1], 0, 0)
    part:AddComponent("Pelo.KoColliderCircle").radius = c[2]
  end
  go.transform.position = Config.PARK
  go:SetActive(false)
  return go
end

local function build(kind, index)
  local template = prefab(kind)
  return function(n)
    local go = Object.Instantiate(template)
    go.name = "Fish_" .. kind.name .. "_" .. n
    local model = go.transform:Find("model")
    local colliders = {}
    for i = 1, #kind.circles do
      colliders[i] = go.transform:Find("collider_" .. i).gameObject:GetComponent("Pelo.KoColliderCircle")
    end
    local fish = { go = go, transform = go.transform, model = model, renderer = model.gameObject:GetComponent("SpriteRenderer"),
      colliders = colliders, kind = kind, kindIndex = index, facing = 1 }
    Swim.Attach(fish)
    Hover.Attach(fish)
    byObject[go:GetInstanceID()] = fish
    return fish
  end
end

local function pickKind()
  local total = 0
  for _, w in ipairs(Config.FISH_WEIGHTS) do total = total + w end
  local roll = math.random() * total
  for i, w in ipairs(Config.FISH_WEIGHTS) do
    roll = roll - w
    if roll <= 0 then return i end
  end
  return #Config.FISH_WEIGHTS
end

local function place(fish)
  local x, y, dx, dy = Path.At(fish.path, fish.t)
  fish.transform.position = Vector3(x, y, 0)
  fish.transform.rotation = Quaternion.Euler(0, 0, math.deg(math.atan2(dy, dx)))
  -- Swimming left the body is turned half round; mirroring the model (tail and fin with it)
  -- keeps the belly down. Set only on a change of direction.
  local facing = dx < 0 and -1 or 1
  if facing ~= fish.facing then
    fish.facing = facing
    fish.model.localScale = Vector3(1, facing, 1)
  end
end

-- A fish of kind index (a random kind when nil) on path (a random one when nil) at t in [0, 1) of it.
function School.Spawn(kindIndex, path, t)
  kindIndex = kindIndex or pickKind()
  local kind = Config.FISH_KINDS[kindIndex]
  local fish = pools[kindIndex]:Take()
  fish.go:SetActive(true)
  fish.uid = nextUid
  nextUid = nextUid + 1
  fish.path = path or Path.Across(kind.w, kind.speed * (0.85 + 0.3 * math.random()))
  fish.t = t or 0
  fish.serverId = nil
  fish.dying = nil
  fish.held = nil
  fish.transform.localScale = Vector3(1, 1, 1)
  Swim.Restart(fish)
  place(fish)

  local data = Pelo.BaseData()
  data.uid = fish.uid
  data.collider = fish.go
  data.model = fish.model.gameObject
  data.sacleModel = fish.model
  data.rect = rect
  data.colliders = fish.colliders
  data.speed = kind.speed
  data.iImage = kindIndex
  data.prefabPath = "Field/" .. kind.name
  fish.behaviour = registry:Create(fish, EntityType.fish, data)
  byUid[fish.uid] = fish
  School.live[#School.live + 1] = fish
  return fish
end

-- A fish of a room's schedule (fish id, kind index, path with its duration in seconds) at t of its path.
function School.SpawnOnPath(serverId, kindIndex, path, t)
  local fish = School.Spawn(kindIndex, path, t)
  fish.serverId = serverId
  byServerId[serverId] = fish
  return fish
end

function School.ByServerId(id) return byServerId[id] end

-- Off the registry and the collision world, parked, and (unless the school is scheduled) replaced after a pause.
local function retire(fish, index)
  Hover.Clear(fish)
  fish.behaviour:OnMoveEnd()
  registry:Delete(EntityType.fish, fish.uid)
  byUid[fish.uid] = nil
  if fish.serverId then byServerId[fish.serverId] = nil end
  fish.transform.position = Config.PARK
  fish.go:SetActive(false)
  pools[fish.kindIndex]:Give(fish)
  table.remove(School.live, index)
  if not School.scheduled then pending[#pending + 1] = Time.time + Config.RESPAWN_DELAY end
end

-- Every fish leaves at once (a room's state replaces them).
function School.Clear()
  for i = #School.live, 1, -1 do retire(School.live[i], i) end
end

-- scheduled: the fish come from a room's schedule; otherwise the field's own first school comes in.
function School.Start(scheduled)
  registry = Vg_Singleton_Pelo_EntityManager.GetInstance()
  rect = Config.FieldRect()
  for i, kind in ipairs(Config.FISH_KINDS) do pools[i] = Pool.new(build(kind, i)) end
  School.scheduled = scheduled and true or false
  if School.scheduled then return end
  for _ = 1, Config.FISH_COUNT do
    local fish = School.Spawn()
    -- The first school is spread over the field instead of all coming in from the edges.
    fish.t = math.random() * 0.8
    place(fish)
  end
end

-- Keeps the fish still at the world point (x, y), facing right, until it is caught.
function School.Hold(fish, x, y)
  fish.held = true
  fish.transform.position = Vector3(x, y, 0)
  fish.transform.rotation = Quaternion.identity
  if fish.facing ~= 1 then
    fish.facing = 1
    fish.model.localScale = Vector3.one
  end
end

-- Logs where each live fish is in window pixels.
function School.LogPositions() Hover.LogPositions(School.live) end

function School.ByObject(go) return byObject[go:GetInstanceID()] end

function School.ByUid(uid) return byUid[uid] end

-- One hit on a fish: caught with the kind's chance. A caught fish is dead for the collision
-- world at once and drops its coins.
function School.TryCatch(fish)
  if fish.dying then return false end
  if math.random() >= fish.kind.chance then return false end
  return School.Catch(fish)
end

-- Catches the fish whatever the chance: it bursts, leaves the collision world and drops its coins
-- (coins of value each; by default the kind's count and value).
function School.Catch(fish, coins, value)
  if fish.dying then return false end
  registry:SetDie(EntityType.fish, fish.uid, true)
  Hover.Clear(fish)
  local at = fish.transform.position
  Burst.Play(at.x, at.y)
  fish.dying = 0
  Hud.catches = Hud.catches + 1
  Coins.Drop(at, coins or fish.kind.coins, value or fish.kind.value)
  Debug.Log(string.format("Field: caught %s (uid %d)", fish.go.name, fish.uid))
  return true
end

function School.Update(dt)
  for i = #School.live, 1, -1 do
    local fish = School.live[i]
    if fish.dying then
      fish.dying = fish.dying + dt
      local k = fish.dying / Config.DIE_TIME
      if k >= 1 then
        retire(fish, i)
      else
        local s = 1 - 0.6 * k
        fish.transform.localScale = Vector3(s, s, 1)
        fish.transform.rotation = Quaternion.Euler(0, 0, 900 * fish.dying)
      end
    elseif not fish.held then
      fish.t = fish.t + dt / fish.path.duration
      if fish.t >= 1 then retire(fish, i) else place(fish) end
    end
  end
  local now = Time.time
  for i = #pending, 1, -1 do
    if pending[i] <= now then
      table.remove(pending, i)
      School.Spawn()
    end
  end
end

return School
