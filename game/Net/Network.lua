-- Both game-server connections: connects them to Pelo.ServerAddress, logs in, sends a heartbeat every
-- second and measures its round trip (bodies as Net.Wire encodes them). The framework calls Network.OnSocket on the main thread for every
-- connection notice and every received body; listeners added with Network.Listen hear of changes.
local Wire = require("Net.Wire")

-- A global: the framework calls Network.OnSocket by name.
Network = Network or {}

-- The first argument of Network.OnSocket.
local CONNECTION_NOTICE = 101 -- a connection's status changed; data is the status number in decimal
local MESSAGE_RECEIVED = 104 -- data is one received body

local HEARTBEAT_SECONDS = 1
local KINDS = { "ST_Load", "ST_Attack" }
local STATUS_NAMES = {}
for _, name in ipairs({ "Success", "Fail", "Disconnected", "PingPong", "Connecting" }) do
  STATUS_NAMES[Vg_SocketStatus[name]] = name
end

-- Per connection (1 = ST_Load, 2 = ST_Attack): status name, login result, round-trip time in ms.
Network.connections = {
  { kind = KINDS[1], status = "Connecting" },
  { kind = KINDS[2], status = "Connecting" },
}

local listeners = {}
local net

local function changed(n)
  for i = 1, #listeners do listeners[i](n, Network.connections[n]) end
end

local function send(n, body)
  net:SendMessageLuaByteBuffer(Vg_SocketType[KINDS[n]], body)
end

local function nowMs()
  return math.floor(Time.realtimeSinceStartup * 1000 + 0.5)
end

local function onStatus(n, data)
  local c = Network.connections[n]
  c.status = STATUS_NAMES[tonumber(data)] or ("status " .. tostring(data))
  Debug.Log(string.format("Network.OnSocket: connection %d (%s) %s", n, c.kind, c.status))
  if c.status == "Success" then
    send(n, Wire.encode(Wire.LOGIN_REQUEST, { token = Settings.GetString("LoginToken", "dev-player") }))
  else
    c.loggedIn, c.rttMs = nil, nil
  end
  changed(n)
end

local function onMessage(n, body)
  local c = Network.connections[n]
  local ok, id, message = pcall(Wire.decode, body)
  if not ok then
    Debug.LogWarning(string.format("Network: connection %d (%s) sent a body that does not decode: %s", n, c.kind, tostring(id)))
    return
  end
  if id == Wire.LOGIN_REPLY then
    -- Fields at their default value (false, 0) are not sent and decode as nil.
    c.loggedIn = message.ok == true
    c.player = message.player_id or 0
    Debug.Log(string.format("Network: connection %d (%s) login %s, player %d", n, c.kind, c.loggedIn and "accepted" or "refused", c.player))
    changed(n)
  elseif id == Wire.HEARTBEAT_REPLY then
    c.rttMs = nowMs() - message.client_time_ms
    changed(n)
  end
end

function Network.OnSocket(code, n, data)
  if not Network.connections[n] then
    Debug.LogWarning("Network.OnSocket: unknown connection " .. tostring(n))
  elseif code == CONNECTION_NOTICE then
    onStatus(n, data)
  elseif code == MESSAGE_RECEIVED then
    onMessage(n, data)
  end
end

-- f(n, connection) is called after every change of a connection.
function Network.Listen(f)
  listeners[#listeners + 1] = f
end

local function heartbeats()
  while true do
    coroutine.wait(HEARTBEAT_SECONDS)
    for n = 1, 2 do
      if Network.connections[n].loggedIn then send(n, Wire.encode(Wire.HEARTBEAT_REQUEST, { client_time_ms = nowMs() })) end
    end
  end
end

-- Connects both kinds to the server the client was given; without one the connections stay unused.
function Network.Start()
  local address = Pelo.ServerAddress
  if not address.HasGameServer then
    for n = 1, 2 do Network.connections[n].status = "no server" ; changed(n) end
    Debug.Log("Network: no game server given, not connecting")
    return
  end
  local loaded, why = Wire.Load()
  if not loaded then
    for n = 1, 2 do Network.connections[n].status = "no protocol" ; changed(n) end
    Debug.LogError("Network: the game protocol does not load (" .. tostring(why) .. "), not connecting")
    return
  end
  net = Pelo.Vg_NetManager.Instance
  net:RequestConnect(address.gameHost, address.loadPort, Vg_SocketType.ST_Load)
  net:RequestConnect(address.gameHost, address.attackPort, Vg_SocketType.ST_Attack)
  coroutine.start(heartbeats)
end

return Network
