-- A room of the game server on the attack connection: the server schedules the fish, checks every shot
-- and hit, decides the catches and keeps the scores; this module only shows them on the field. It joins
-- once the connection has logged in and joins again after every reconnect, when the room's state (the fish
-- alive now, the scores) replaces what the field showed, so the score is always the server's.
local Wire = require("Net.Wire")
local Label = require("Hud.Label")
local School = require("Field.School")
local Bullets = require("Field.Bullets")
local Cannon = require("Field.Cannon")
local Hud = require("Field.Hud")
local Config = require("Field.Config")

local Room = { id = nil, state = "offline", joins = 0, refused = 0, catches = 0, scores = {} }

local ATTACK = 2 -- the connection the room lives on
local STATES = {
  offline = { "房间 %d · 连接中 · connecting", Color(1, 0.85, 0.3, 1) },
  joining = { "房间 %d · 进入中 · joining", Color(1, 0.85, 0.3, 1) },
  ["in room"] = { "房间 %d · room %d", Color(0.3, 0.95, 0.45, 1) },
  reconnecting = { "房间 %d · 重新连接中 · reconnecting", Color(1, 0.42, 0.42, 1) },
}

local network
local label
local player -- this client's player id
local nextBullet = 1
local mine = {} -- bullet id -> own bullet in flight

local function setState(state)
  if Room.state == state then return end
  Room.state = state
  Debug.Log(string.format("Room: %d %s", Room.id, state))
  local look = STATES[state]
  label.text = string.format(look[1], Room.id, Room.id)
  label.color = look[2]
end

-- A fish of the schedule, at the point of its path that the room's clock has reached.
local function spawn(f)
  if School.ByServerId(f.fish_id) then return end
  local duration = (f.duration_ms or 0) / 1000
  if duration <= 0 then return end
  local t = ((f.room_time_ms or 0) - (f.spawn_ms or 0)) / 1000 / duration
  if t >= 1 then return end
  local path = { x0 = f.x0 or 0, y0 = f.y0 or 0, x1 = f.x1 or 0, y1 = f.y1 or 0, x2 = f.x2 or 0, y2 = f.y2 or 0, duration = duration }
  School.SpawnOnPath(f.fish_id, f.kind, path, math.max(0, t))
  Debug.Log(string.format("Room: fish %d came in (kind %d) at %.2f of its path", f.fish_id, f.kind, math.max(0, t)))
end

local function join()
  mine = {}
  setState("joining")
  network.Send(ATTACK, Wire.JOIN_ROOM, { room_id = Room.id })
end

local function onJoined(_, m)
  if m.room_id ~= Room.id then return end
  School.Clear()
  local fish = m.fish or {}
  for i = 1, #fish do spawn(fish[i]) end
  Room.scores = {}
  for _, s in ipairs(m.scores or {}) do Room.scores[s.player_id] = s.score or 0 end
  local shown = Hud.score
  Hud.SetScore(m.score or 0)
  if m.fire_interval_ms then Cannon.room.interval = math.max(Config.FIRE_INTERVAL, m.fire_interval_ms / 1000) end
  Room.joins = Room.joins + 1
  Room.seed = m.seed
  setState("in room")
  Debug.Log(string.format("Room: joined room %d (seed %s, %d players): %d fish, score %d (%d shown before)", Room.id, tostring(m.seed),
    m.players or 0, #fish, Hud.score, shown))
end

local function onFired(_, m)
  if m.player_id == player then return end
  local angle = math.rad(m.angle or 90)
  local dx, dy = math.cos(angle), math.sin(angle)
  local kind = Config.BULLET_KINDS[m.kind or 1] and m.kind or 1
  if Bullets.Fire(kind, Cannon.Muzzle(dx, dy), dx, dy, nil, true) then
    Debug.Log(string.format("Room: player %d fired bullet %d", m.player_id, m.bullet_id or 0))
  end
end

local function onCaught(_, m)
  Room.catches = Room.catches + 1
  Room.scores[m.player_id] = m.score
  local own = m.player_id == player
  local shown = Hud.score
  if own then Hud.SetScore(m.score or 0) end
  local fish = School.ByServerId(m.fish_id)
  if fish then
    -- Own catches drop the kind's coins (which add nothing: the score came with the catch).
    if own then School.Catch(fish, fish.kind.coins, 0) else School.Catch(fish, 0, 0) end
  end
  Debug.Log(string.format("Room: player %d caught fish %d for %d coins, score %d%s", m.player_id, m.fish_id, m.coins or 0, m.score or 0,
    own and string.format(" (mine, %d shown before)", shown) or ""))
end

local function onRefused(_, m)
  Room.refused = Room.refused + 1
  Debug.Log(string.format("Room: refused %s: %s", tostring(m.reason), tostring(m.text)))
end

local function onPlayer(what)
  return function(_, m) Debug.Log(string.format("Room: player %d %s", m.player_id or 0, what)) end
end

local function onConnection(n, c)
  if n ~= ATTACK then return end
  if c.loggedIn then
    player = c.player
    if Room.state ~= "joining" and Room.state ~= "in room" then join() end
  elseif Room.state ~= "offline" then
    setState("reconnecting")
  end
end

-- Sends the own bullet's shot (an angle in degrees) and later its hit; the server answers for both.
local function fired(b, kindIndex, dx, dy)
  b.serverId = nextBullet
  nextBullet = nextBullet + 1
  mine[b.serverId] = b
  network.Send(ATTACK, Wire.FIRE, { bullet_id = b.serverId, angle = math.deg(math.atan2(dy, dx)), kind = kindIndex })
end

local function hit(b, fish)
  if not b.serverId or not mine[b.serverId] or not fish.serverId or Room.state ~= "in room" then return end
  mine[b.serverId] = nil
  network.Send(ATTACK, Wire.HIT, { bullet_id = b.serverId, fish_id = fish.serverId })
end

-- Enters room id over the network (Net.Network, started with a game server) on a field started with options.room.
function Room.Start(id, net)
  Room.id = id
  network = net
  -- Below the status line, right of the cannon.
  label = Label("RoomState", "", 560, -470, 26, Color.white)
  Room.state = nil
  setState("offline")
  Cannon.room = { canFire = function() return Room.state == "in room" end, interval = Config.FIRE_INTERVAL }
  Bullets.room = { fired = fired, hit = hit }
  network.Handle(Wire.ROOM_JOINED, onJoined)
  network.Handle(Wire.FISH_SPAWNED, function(_, m) if Room.state == "in room" then spawn(m) end end)
  network.Handle(Wire.FIRED, onFired)
  network.Handle(Wire.CAUGHT, onCaught)
  network.Handle(Wire.REFUSED, onRefused)
  network.Handle(Wire.PLAYER_JOINED, onPlayer("joined"))
  network.Handle(Wire.PLAYER_LEFT, onPlayer("left"))
  network.Listen(onConnection)
  onConnection(ATTACK, network.connections[ATTACK])
end

return Room
