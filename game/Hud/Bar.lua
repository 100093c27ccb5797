-- A horizontal bar of two rectangles, the fill growing from the left edge: Bar.New(name, x, y, w, h, back, fill).
local solid = require("Hud.Solid")

local Bar = {}
Bar.__index = Bar

-- A solid sprite is 4 x 4 design pixels; scaling it by (w / 4, h / 4) gives a w x h rectangle.
local function rectangle(name, colour, order)
  local go = GameObject(name)
  local r = go:AddComponent("SpriteRenderer")
  r.sprite = solid(colour)
  r.sortingOrder = order
  return go.transform
end

function Bar.New(name, x, y, width, height, back, fill)
  local self = setmetatable({ x = x, y = y, width = width, height = height, value = -1 }, Bar)
  local frame = rectangle(name .. " back", back, 30)
  frame.position = Vector3(x, y, 0)
  frame.localScale = Vector3((width + 8) / 4, (height + 8) / 4, 1)
  self.fill = rectangle(name .. " fill", fill, 31)
  self:Set(0)
  return self
end

-- value from 0 to 1; the fill's left edge stays put.
function Bar:Set(value)
  value = math.max(0, math.min(1, value))
  if value == self.value then return end
  self.value = value
  local w = self.width * value
  self.fill.localScale = Vector3(math.max(w, 0.001) / 4, self.height / 4, 1)
  self.fill.position = Vector3(self.x - self.width / 2 + w / 2, self.y, 0)
end

return Bar
