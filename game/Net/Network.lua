-- Both game-server connections: connects them to Pelo.ServerAddress, logs in, sends a heartbeat every
-- second and measures its round trip (bodies as Net.Wire encodes them). The framework calls Network.OnSocket on the main thread for every
-- connection notice and every received body; listeners added with Network.Listen hear of changes, handlers
-- added with Network.Handle get the messages of an id. A lost connection is closed and connected again after a
-- back-off that doubles from RETRY_FIRST up to RETRY_MOST seconds (reset by a successful connect).
local Wire = require("Net.Wire")

-- A global: the framework calls Network.OnSocket by name.
Network = Network or {}

-- The first argument of Network.OnSocket.
local CONNECTION_NOTICE = 101 -- a connection's status changed; data is the status number in decimal
local MESSAGE_RECEIVED = 104 -- data is one received body

local HEARTBEAT_SECONDS = 1
local RETRY_FIRST, RETRY_MOST = 0.5, 8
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
local handlers = {} -- message id -> f(n, message)
local net
local address
local token

local function changed(n)
  for i = 1, #listeners do listeners[i](n, Network.connections[n]) end
end

local function send(n, body)
  net:SendMessageLuaByteBuffer(Vg_SocketType[KINDS[n]], body)
end

local function nowMs()
  return math.floor(Time.realtimeSinceStartup * 1000 + 0.5)
end

local function connect(n)
  local port = n == 1 and address.loadPort or address.attackPort
  net:RequestConnect(address.gameHost, port, Vg_SocketType[KINDS[n]])
end

-- After a failed read or write the connection still holds its slot: it is given up first, and the
-- "Disconnected" notice that follows (or that a failed connect gives) starts the wait for the next attempt.
local function retryLater(n)
  local c = Network.connections[n]
  if c.retrying then return end
  c.retrying = true
  c.retryIn = c.retryIn and math.min(RETRY_MOST, c.retryIn * 2) or RETRY_FIRST
  Debug.Log(string.format("Network: connection %d (%s) lost, connecting again in %.1f s", n, c.kind, c.retryIn))
  coroutine.start(function()
    coroutine.wait(c.retryIn)
    c.retrying = false
    c.reconnects = (c.reconnects or 0) + 1
    connect(n)
  end)
end

local function onStatus(n, data)
  local c = Network.connections[n]
  c.status = STATUS_NAMES[tonumber(data)] or ("status " .. tostring(data))
  Debug.Log(string.format("Network.OnSocket: connection %d (%s) %s", n, c.kind, c.status))
  if c.status == "Success" then
    c.retryIn = nil
    send(n, Wire.encode(Wire.LOGIN_REQUEST, { token = token }))
  else
    c.loggedIn, c.rttMs = nil, nil
    if c.status == "Fail" then
      net:RequestDisconnect(Vg_SocketType[c.kind])
    elseif c.status == "Disconnected" and net then
      retryLater(n)
    end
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
  elseif handlers[id] and message then
    handlers[id](n, message)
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

-- f(n, message) is called for every message of this id (Wire's ids) on any connection.
function Network.Handle(id, f)
  handlers[id] = f
end

-- Sends message id with the fields of t on connection n; false when it is not logged in.
function Network.Send(n, id, t)
  if not Network.connections[n].loggedIn then return false end
  send(n, Wire.encode(id, t))
  return true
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
-- The login token is loginToken when given, else the settings' "LoginToken", else "dev-player".
function Network.Start(loginToken)
  token = loginToken or Settings.GetString("LoginToken", "dev-player")
  address = Pelo.ServerAddress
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
  connect(1)
  connect(2)
  coroutine.start(heartbeats)
end

return Network
