-- Hovering a fish highlights it: each fish has an engine CircleCollider2D for the pointer (the
-- game's hit detection stays the collision world's), and its ColliderEx calls Lua when the
-- pointer enters and leaves it; a green ring shows while the pointer is over the fish.
local Config = require("Field.Config")
local Art = require("Field.Art")

local Hover = { current = nil, entered = 0 }

local rings = {} -- ring radius -> sprite

local function ringSprite(radius)
  local sprite = rings[radius]
  if not sprite then
    sprite = Art.Ring(radius)
    rings[radius] = sprite
  end
  return sprite
end

-- The fish's centre in window pixels (origin top-left), as the pointer reaches it.
local function screenOf(fish)
  local p = Camera.main:WorldToScreenPoint(fish.transform.position)
  return math.floor(p.x + 0.5), math.floor(Screen.height - p.y + 0.5)
end

local function show(fish, on)
  fish.ring:SetActive(on)
  if on then
    Hover.current = fish
  elseif Hover.current == fish then
    Hover.current = nil
  end
end

-- Gives a pooled fish its pointer collider, its ring and its two callbacks (once per fish object).
function Hover.Attach(fish)
  local kind = fish.kind
  local radius = math.floor(math.max(kind.w * 0.45, kind.h * 0.6))
  fish.go:AddComponent("CircleCollider2D").radius = radius
  local ring = GameObject("highlight")
  ring.transform:SetParent(fish.transform, false)
  local r = ring:AddComponent("SpriteRenderer")
  r.sprite = ringSprite(radius)
  r.sortingOrder = Config.HIGHLIGHT_SORTING
  ring:SetActive(false)
  fish.ring = ring
  local ex = ExtendTools.GetColliderEx(fish.go)
  ex:SetMouseEnterAction(function()
    if fish.dying then return end
    show(fish, true)
    Hover.entered = Hover.entered + 1
    local x, y = screenOf(fish)
    Debug.Log(string.format("Field: hover %s at screen (%d, %d)", fish.go.name, x, y))
  end)
  ex:SetMouseExitAction(function()
    if not fish.ring.activeSelf then return end
    show(fish, false)
    Debug.Log("Field: hover ends " .. fish.go.name)
  end)
end

-- A fish caught or leaving loses its highlight.
function Hover.Clear(fish)
  if fish.ring.activeSelf then show(fish, false) end
end

-- Logs where each live fish is in window pixels (for a pointer to find one).
function Hover.LogPositions(live)
  for i = 1, #live do
    local fish = live[i]
    local x, y = screenOf(fish)
    Debug.Log(string.format("Field: fish %s at screen (%d, %d)", fish.go.name, x, y))
  end
end

return Hover
