-- Little-endian fields of the dev game protocol: a body is a 2-byte message id followed by its fields.
local Wire = {}

Wire.LOGIN_REQUEST, Wire.LOGIN_REPLY = 1, 2
Wire.HEARTBEAT_REQUEST, Wire.HEARTBEAT_REPLY = 3, 4

function Wire.u16(n)
  return string.char(n % 256, math.floor(n / 256) % 256)
end

function Wire.i32(n)
  n = n % 4294967296
  return string.char(n % 256, math.floor(n / 256) % 256, math.floor(n / 65536) % 256, math.floor(n / 16777216) % 256)
end

-- Whole numbers up to 2^53 (a double holds them exactly).
function Wire.i64(n)
  return Wire.i32(n % 4294967296) .. Wire.i32(math.floor(n / 4294967296))
end

function Wire.readU16(s, at)
  local a, b = s:byte(at, at + 1)
  return a + b * 256
end

function Wire.readI32(s, at)
  local a, b, c, d = s:byte(at, at + 3)
  local n = a + b * 256 + c * 65536 + d * 16777216
  if n >= 2147483648 then n = n - 4294967296 end
  return n
end

function Wire.readI64(s, at)
  local low = Wire.readI32(s, at) % 4294967296
  return low + Wire.readI32(s, at + 4) * 4294967296
end

-- The message id of a body, or nil when it is too short to have one.
function Wire.id(body)
  if #body < 2 then return nil end
  return Wire.readU16(body, 1)
end

return Wire
