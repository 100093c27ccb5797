-- Tuning of the first field: its size, the fish kinds, the two bullet kinds, coins and nets.
-- World units are design pixels; the camera looks at the field's centre, so x runs from -960 to
-- 960 and y from -540 to 540.
local Config = {}

Config.HALF_WIDTH = 960
Config.HALF_HEIGHT = 540

-- Where pooled objects wait, out of sight and out of every test (the collision world's FarAway).
Config.PARK = Vector3(10000, 10000, 10000)

-- Fish kinds: body size in pixels, colours, hit circles along the body (x offset, radius),
-- speed in pixels per second, catch chance of one hit, coins dropped and score per coin.
Config.FISH_KINDS = {
  { name = "minnow", w = 90, h = 44, body = { 1.00, 0.62, 0.20 }, fin = { 0.95, 0.95, 0.95 },
    circles = { { 0, 20 } }, speed = 170, chance = 0.55, coins = 1, value = 2 },
  { name = "clown", w = 120, h = 60, body = { 0.24, 0.86, 0.78 }, fin = { 0.10, 0.45, 0.55 },
    circles = { { -22, 22 }, { 22, 24 } }, speed = 130, chance = 0.35, coins = 2, value = 5 },
  { name = "violet", w = 150, h = 76, body = { 0.67, 0.47, 1.00 }, fin = { 0.98, 0.85, 0.30 },
    circles = { { -36, 24 }, { 6, 30 }, { 44, 22 } }, speed = 100, chance = 0.2, coins = 3, value = 10 },
  { name = "shark", w = 230, h = 96, body = { 0.55, 0.62, 0.70 }, fin = { 0.90, 0.92, 0.95 },
    circles = { { -70, 26 }, { -10, 38 }, { 60, 30 } }, speed = 80, chance = 0.08, coins = 5, value = 30 },
}
-- Relative weights of the kinds when a fish is spawned (small fish are common).
Config.FISH_WEIGHTS = { 6, 4, 2, 1 }
Config.FISH_COUNT = 14
-- Seconds between a fish leaving the field and the next one coming in.
Config.RESPAWN_DELAY = 0.6
Config.DIE_TIME = 0.7

-- Bullet kinds. "shell" is tested as the segment its nose moved along (point method); "orb" is a
-- circle (circle method). The cannon fires them in turn.
Config.BULLET_KINDS = {
  { name = "shell", method = "Point", radius = 10, speed = 1.4, size = 28 },
  { name = "orb", method = "Circle", radius = 16, speed = 1.0, size = 34 },
}
Config.BULLET_LIFETIME = 6
Config.MAX_BULLETS = 40
Config.FIRE_INTERVAL = 0.16

Config.CANNON_POS = Vector3(0, -490, 0)
Config.MUZZLE = 90

Config.NET_RADIUS = 90
Config.NET_TIME = 0.5

-- Coin flight: jump speed, energy, height, bounce time range, flight speed (see CoinsFly).
Config.COIN = { jumpSpeed = 0.2, jumpEnergy = 0.8, jumpHeight = 60, waitMin = 0.25, waitMax = 0.45, flySpeed = 1400 }
Config.COUNTER_POS = Vector3(-820, -500, 0)

-- The swim clip: one tail beat and fin stroke per cycle, played faster by faster kinds; the fin
-- stroke's event fires at FIN_STROKE_AT of the cycle.
Config.SWIM = { cycle = 0.8, tailAngle = 22, finSquash = 0.55, finStrokeAt = 0.3, tailBeatAt = 0.6, speedPerCycle = 120 }

-- The catch burst: sparks drawn above the HUD (sorting order 40) and everything of the field.
Config.BURST = { sorting = 60, count = 36, lifetime = 0.7, speed = 260, size = 16, pool = 4 }

-- The hover highlight: a ring around the fish under the pointer, just above the fish.
Config.HIGHLIGHT_SORTING = 6

-- The rectangle bullets bounce inside and fish count as visible in.
function Config.FieldRect()
  local rect = Pelo.PRect()
  rect.min_x, rect.max_x = -Config.HALF_WIDTH, Config.HALF_WIDTH
  rect.min_y, rect.max_y = -Config.HALF_HEIGHT, Config.HALF_HEIGHT
  return rect
end

return Config
