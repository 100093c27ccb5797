-- Bodies of the dev game protocol (game/proto/game.proto): a 2-byte little-endian message id followed by
-- the protobuf message of that id. The compiled schema is loaded once, from the content folder: plain in
-- development runs ("proto/game.pb"), enciphered with the data key in built content ("proto/game.bytes").
local pb = require("pb")

local Wire = {}

Wire.PACKAGE = "finora.game."

-- Message id → message type, as the schema's MessageId comments say.
local TYPES = {
  [1] = "LoginRequest", [2] = "LoginReply", [3] = "HeartbeatRequest", [4] = "HeartbeatReply",
  [5] = "Echo", [6] = "Echo", [7] = "BurstRequest", [8] = "BurstItem", [9] = "JoinRoom", [10] = "RoomJoined",
  [11] = "PlayerInRoom", [12] = "LeaveRoom", [13] = "RoomLeft", [14] = "PlayerInRoom", [15] = "Fire",
  [16] = "Fired", [17] = "Hit", [18] = "Caught", [19] = "Error", [20] = "FishSpawned", [21] = "Refused",
}
Wire.TYPES = TYPES

Wire.LOGIN_REQUEST, Wire.LOGIN_REPLY = 1, 2
Wire.HEARTBEAT_REQUEST, Wire.HEARTBEAT_REPLY = 3, 4
Wire.ECHO_REQUEST, Wire.ECHO_REPLY = 5, 6
Wire.BURST_REQUEST, Wire.BURST_ITEM = 7, 8
Wire.JOIN_ROOM, Wire.ROOM_JOINED, Wire.PLAYER_JOINED = 9, 10, 11
Wire.LEAVE_ROOM, Wire.ROOM_LEFT, Wire.PLAYER_LEFT = 12, 13, 14
Wire.FIRE, Wire.FIRED, Wire.HIT, Wire.CAUGHT, Wire.ERROR = 15, 16, 17, 18, 19
Wire.FISH_SPAWNED, Wire.REFUSED = 20, 21

local loaded = false

-- The bytes of the compiled schema in folder, or nil and the reason.
local function schemaBytes(folder)
  local plain, enciphered = folder .. "/proto/game.pb", folder .. "/proto/game.bytes"
  if Pelo.Vg_Tools.FileExists(plain) then return Pelo.Vg_Tools.ReadFile(plain) end
  if Pelo.Vg_Tools.FileExists(enciphered) then return Pelo.Helper.DecryptAssetBundleFromFile(enciphered) end
  return nil, "no " .. plain .. " or " .. enciphered
end

-- Loads the schema once (from folder, by default the content folder, a plain folder on every platform:
-- Application.dataPath is the package archive on Android); true, or false and the reason.
function Wire.Load(folder)
  if loaded then return true end
  local bytes, why = schemaBytes(folder or Application.contentPath)
  if not bytes then return false, why end
  local ok, err = pb.load(bytes)
  if not ok then return false, err end
  loaded = true
  return true
end

function Wire.u16(n)
  return string.char(n % 256, math.floor(n / 256) % 256)
end

-- The body of message id with the fields of t.
function Wire.encode(id, t)
  return Wire.u16(id) .. pb.encode(Wire.PACKAGE .. TYPES[id], t or {})
end

-- The id and the decoded message of a body; nil when it has no id, or an id this protocol lacks.
function Wire.decode(body)
  if #body < 2 then return nil end
  local id = body:byte(1) + body:byte(2) * 256
  local name = TYPES[id]
  if not name then return id, nil end
  return id, pb.decode(Wire.PACKAGE .. name, body:sub(3))
end

return Wire
