-- Sprites of the field, painted pixel by pixel once and shared: fish facing right, the two
-- bullets pointing up, the cannon, a coin, the net and the sea. Painters take y upwards.
local Art = {}

local function texture(w, h, paint)
  local t = Texture2D(w, h)
  for y = 0, h - 1 do
    for x = 0, w - 1 do
      local c = paint(x, h - 1 - y)
      if c then t:SetPixel(x, y, c) end
    end
  end
  t:Apply()
  return t
end

local function sprite(t, px, py)
  if not px then return Sprite.Create(t) end
  return Sprite.Create(t, Rect(0, 0, t.width, t.height), Vector2(px, py))
end

-- A round sprite size pixels across: paint(d, dx, dy) gets each pixel's distance from the centre
-- and its offset; pixels beyond the rim stay clear.
local function round(size, paint)
  local r = size / 2
  return sprite(texture(size, size, function(x, y)
    local dx, dy = x - r + 0.5, y - r + 0.5
    local d = math.sqrt(dx * dx + dy * dy)
    if d > r then return nil end
    return paint(d, dx, dy)
  end))
end

-- An oval body with a lighter belly and an eye; the tail and the top fin are sprites of their own
-- (Art.Tail, Art.Fin) that the swim clip moves.
function Art.Fish(kind)
  local w, h = kind.w, kind.h
  local r, g, b = kind.body[1], kind.body[2], kind.body[3]
  local body = Color(r, g, b, 1)
  local belly = Color((r + 1) / 2, (g + 1) / 2, (b + 1) / 2, 1)
  local stripe = Color(r * 0.7, g * 0.7, b * 0.7, 1)
  local cx, cy = w * 0.58, h * 0.5
  local rx, ry = w * 0.38, h * 0.40
  local eyeX, eyeY = cx + rx * 0.55, cy + ry * 0.25
  local eyeR = math.max(3, h * 0.09)
  return sprite(texture(w, h, function(x, y)
    local dx, dy = (x - eyeX), (y - eyeY)
    local e = dx * dx + dy * dy
    if e <= (eyeR * 0.55) ^ 2 then return Color.black end
    if e <= eyeR * eyeR then return Color.white end
    local ox, oy = (x - cx) / rx, (y - cy) / ry
    local d = ox * ox + oy * oy
    if d <= 1 then
      if d > 0.82 then return stripe end
      if math.abs(ox + 0.1) < 0.08 then return stripe end
      return y < cy - ry * 0.25 and belly or body
    end
    return nil
  end))
end

local function finColour(kind) return Color(kind.fin[1], kind.fin[2], kind.fin[3], 1) end

-- The forked tail, pivoted at its joint with the body (its right edge), so turning it swings it.
function Art.Tail(kind)
  local w, h = math.floor(kind.w * 0.3), math.floor(kind.h * 0.9)
  local fin, cy = finColour(kind), h / 2
  return sprite(texture(w, h, function(x, y)
    local spread = 2 + (h * 0.5) * (w - x) / w
    local d = math.abs(y - cy)
    if d > spread then return nil end
    -- The fork: a notch cut into the far end.
    if x < w * 0.35 and d < (w * 0.35 - x) * 0.8 then return nil end
    return fin
  end), 1, 0.5)
end

-- The top fin, pivoted at its base, so scaling it flutters it against the body.
function Art.Fin(kind)
  local w, h = math.floor(kind.w * 0.34), math.floor(kind.h * 0.3)
  local fin = finColour(kind)
  return sprite(texture(w, h, function(x, y)
    -- A sail leaning back: full width at the base, its tip towards the tail.
    local t = y / h
    local from, to = w * 0.35 * t, w * (1 - 0.55 * t)
    if x < from or x > to then return nil end
    return fin
  end), 0.5, 0)
end

-- The hover highlight: a bright green ring.
function Art.Ring(radius)
  local green = Color(0.45, 1, 0.2, 1)
  return round(radius * 2, function(d) return d > radius - 6 and green or nil end)
end

-- A spark of the catch burst: a soft coral dot.
function Art.Spark(size)
  local coral = Color(1, 0.35, 0.55, 1)
  return round(size, function() return coral end)
end

function Art.Shell(size)
  local w, h = math.floor(size / 2), size
  local core, edge = Color(1, 0.95, 0.55, 1), Color(1, 0.55, 0.1, 1)
  return sprite(texture(w, h, function(x, y)
    local half = w / 2
    local dx = math.abs(x - half + 0.5) / half
    local top = y > h * 0.6 and (1 - (y - h * 0.6) / (h * 0.4)) or 1
    if dx > top then return nil end
    return dx < 0.5 and core or edge
  end))
end

function Art.Orb(size)
  local r = size / 2
  return round(size, function(distance)
    local d = distance / r
    if d < 0.35 then return Color.white end
    return Color(0.35 + 0.4 * (1 - d), 0.9, 1, 1 - d * 0.5)
  end)
end

-- The barrel points up with its pivot near the breech, so turning it turns about the base.
function Art.Barrel()
  local w, h = 44, 120
  local metal, dark, rim = Color(0.8, 0.82, 0.88, 1), Color(0.4, 0.43, 0.5, 1), Color(1, 0.8, 0.2, 1)
  return sprite(texture(w, h, function(x, y)
    local inset = y > h - 14 and 0 or 5
    if x < inset or x >= w - inset then return nil end
    if y > h - 14 then return rim end
    if x < inset + 6 or x >= w - inset - 6 then return dark end
    return metal
  end), 0.5, 0.2)
end

function Art.CannonBase()
  local w, h = 200, 100
  local plate, edge, gem = Color(0.2, 0.3, 0.5, 1), Color(1, 0.8, 0.2, 1), Color(0.9, 0.2, 0.3, 1)
  return sprite(texture(w, h, function(x, y)
    local dx, dy = (x - w / 2) / (w / 2), y / h
    local d = dx * dx + dy * dy
    if d > 1 then return nil end
    if d > 0.85 then return edge end
    if math.abs(dx) < 0.08 and math.abs(dy - 0.45) < 0.12 then return gem end
    return plate
  end), 0.5, 0)
end

function Art.Coin()
  local rim, face, shine = Color(0.7, 0.574, 0, 1), Color(1, 0.82, 0, 1), Color(1, 0.95, 0.6, 1)
  return sprite(texture(40, 40, function(x, y)
    local d = (x - 19.5) ^ 2 + (y - 19.5) ^ 2
    if d > 19.5 * 19.5 then return nil end
    if d > 15 * 15 then return rim end
    if (x - 14) ^ 2 + (y - 25) ^ 2 < 16 then return shine end
    return face
  end))
end

-- A ring with a diamond mesh inside, translucent.
function Art.Net(radius)
  local size = radius * 2
  local rope, mesh = Color(1, 1, 1, 0.9), Color(1, 1, 1, 0.45)
  return round(size, function(d, dx, dy)
    if d > radius - 4 then return rope end
    -- The pixel's own column and row, for the diamond mesh.
    local x, y = dx + radius - 0.5, dy + radius - 0.5
    if (x + y) % 18 < 2 or (x - y) % 18 < 2 then return mesh end
    return nil
  end)
end

-- The lock marker: a red ring with four ticks.
function Art.LockRing()
  local r = 70
  local red = Color(1, 0.25, 0.2, 0.9)
  return round(r * 2, function(d, dx, dy)
    if d > r - 5 then return red end
    if d > r - 22 and (math.abs(dx) < 3 or math.abs(dy) < 3) then return red end
    return nil
  end)
end

-- The sea: a vertical gradient, stretched over the whole field.
function Art.Sea()
  local top, bottom = { 0.08, 0.42, 0.62 }, { 0.02, 0.12, 0.28 }
  return sprite(texture(2, 64, function(_, y)
    local t = y / 63
    return Color(bottom[1] + (top[1] - bottom[1]) * t, bottom[2] + (top[2] - bottom[2]) * t, bottom[3] + (top[3] - bottom[3]) * t, 1)
  end))
end

-- A plain square of one colour; scaled, it draws a rectangle.
function Art.Solid(colour)
  return sprite(texture(4, 4, function() return colour end))
end

return Art
