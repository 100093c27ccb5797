-- Fish paths: a quadratic curve from outside one side of the field to outside the other,
-- bending through a random point, walked at the fish's speed.
local Config = require("Field.Config")

local Path = {}

-- A path for a fish of the given body width: start, bend and end points and its duration.
function Path.Across(width, speed)
  local fromLeft = math.random() < 0.5
  local sx = (Config.HALF_WIDTH + width / 2 + 20) * (fromLeft and -1 or 1)
  local span = Config.HALF_HEIGHT - 120
  local p = {
    x0 = sx, y0 = (math.random() * 2 - 1) * span,
    x1 = (math.random() * 2 - 1) * 400, y1 = (math.random() * 2 - 1) * (span + 150),
    x2 = -sx, y2 = (math.random() * 2 - 1) * span,
  }
  local length = math.abs(p.x2 - p.x0) + 0.5 * (math.abs(p.y1 - p.y0) + math.abs(p.y2 - p.y1))
  p.duration = length / speed
  return p
end

-- Position and heading (x, y, dx, dy) at t in [0, 1].
function Path.At(p, t)
  local u = 1 - t
  local x = u * u * p.x0 + 2 * u * t * p.x1 + t * t * p.x2
  local y = u * u * p.y0 + 2 * u * t * p.y1 + t * t * p.y2
  local dx = 2 * u * (p.x1 - p.x0) + 2 * t * (p.x2 - p.x1)
  local dy = 2 * u * (p.y1 - p.y0) + 2 * t * (p.y2 - p.y1)
  return x, y, dx, dy
end

return Path
