-- Entry script of the sample game. The framework runs this file, then calls the global Main().
-- Main builds a small sea through the bound engine classes: a camera, a title, fish that swim
-- in the frame event, a coroutine that waits seconds between updates of the status line, coins
-- dropped where the player clicks, and Escape to quit. Above the sea: both game-server connections
-- (Net/) and the resource-pack download (Download/).

local Network = require("Net.Network")
local ConnectionPanel = require("Net.ConnectionPanel")
local ResourcePack = require("Download.ResourcePack")
local solid = require("Hud.Solid")

local DESIGN_HALF_WIDTH = 960
local FISH_COUNT = 6
local MAX_COINS = 32

local FISH_COLOURS = {
  { 1.00, 0.43, 0.35 }, -- coral
  { 0.24, 0.86, 0.78 }, -- teal
  { 0.67, 0.47, 1.00 }, -- violet
  { 0.59, 0.90, 0.31 }, -- lime
}

-- Called by the framework's low-frame-rate watchdog (at most once per Pelo.Main.fpsTriggerEventInterval).
ResolutionManager = ResolutionManager or {}
function ResolutionManager.OnFPSLowDown()
  Debug.LogWarning("ResolutionManager.OnFPSLowDown fps " .. string.format("%.1f", Pelo.Main.fps))
end

-- A fish facing right, painted pixel by pixel: an oval body with a lighter belly, a tail, an eye.
local function paintFish(r, g, b)
  local w, h = 120, 60
  local texture = Texture2D(w, h)
  local body = Color(r, g, b, 1)
  local belly = Color((r + 1) / 2, (g + 1) / 2, (b + 1) / 2, 1)
  local tail = Color(r * 0.8, g * 0.8, b * 0.8, 1)
  for y = 0, h - 1 do
    for x = 0, w - 1 do
      local dx, dy = (x - 71) / 46, (y - 30) / 24
      if dx * dx + dy * dy <= 1 then
        texture:SetPixel(x, y, y > 35 and belly or body)
      elseif x >= 2 and x < 32 and math.abs(y - 30) <= 3 + 22 * (30 - x) / 28 then
        texture:SetPixel(x, y, tail)
      end
    end
  end
  for y = 18, 28 do
    for x = 90, 100 do
      local dx, dy = x - 95, y - 23
      local d = dx * dx + dy * dy
      if d <= 9 then texture:SetPixel(x, y, Color.black) elseif d <= 25 then texture:SetPixel(x, y, Color.white) end
    end
  end
  texture:Apply()
  return Sprite.Create(texture)
end


-- A gold coin with a darker rim.
local function paintCoin()
  local texture = Texture2D(64, 64)
  local rim, face = Color(0.7, 0.574, 0, 1), Color(1, 0.82, 0, 1)
  for y = 0, 63 do
    for x = 0, 63 do
      local d = (x - 32) * (x - 32) + (y - 32) * (y - 32)
      if d <= 25 * 25 then texture:SetPixel(x, y, face) elseif d <= 31 * 31 then texture:SetPixel(x, y, rim) end
    end
  end
  texture:Apply()
  return Sprite.Create(texture)
end

local function addText(name, text, y, size, colour)
  local label = GameObject(name):AddComponent("TextRenderer")
  label.text = text
  label.fontSize = size
  label.color = colour
  label.alignment = TextAnchor.MiddleCenter
  label.sortingOrder = 20
  label.transform.position = Vector3(0, y, 0)
  return label
end

-- Every swimmer crosses the screen and comes back in from the other side, bobbing as it goes.
local swimmers = {}
local coins = {}
local coinSprite

local function swim(deltaTime)
  local t = Time.time
  for i = 1, #swimmers do
    local s = swimmers[i]
    s.x = s.x + s.speed * deltaTime
    if s.x > DESIGN_HALF_WIDTH + 120 then s.x = -DESIGN_HALF_WIDTH - 120 end
    if s.x < -DESIGN_HALF_WIDTH - 120 then s.x = DESIGN_HALF_WIDTH + 120 end
    s.transform.position = Vector3(s.x, s.baseY + 18 * math.sin(t * 1.7 + s.phase), 0)
  end
end

-- A left click drops a coin under the pointer (the newest MAX_COINS stay); Escape quits.
local function handleInput()
  if Input.GetKeyDown(KeyCode.Escape) then Application.Quit() end
  if not Input.GetMouseButtonDown(0) then return end
  local camera = Camera.main
  if IsNull(camera) then return end
  local screen = Input.mousePosition
  local world = camera:ScreenToWorldPoint(Vector3(screen.x, screen.y, -camera.transform.position.z))
  local coin = GameObject("Coin")
  coin.transform.position = Vector3(world.x, world.y, 0)
  local renderer = coin:AddComponent("SpriteRenderer")
  renderer.sprite = coinSprite
  renderer.sortingOrder = 10 -- above the fish
  coins[#coins + 1] = coin
  if #coins > MAX_COINS then Object.Destroy(table.remove(coins, 1)) end
  Debug.Log(string.format("Demo: coin dropped at screen (%.0f, %.0f)", screen.x, screen.y))
end

function Main()
  local cameraObject = GameObject("Main Camera")
  cameraObject.tag = "MainCamera"
  cameraObject.transform.position = Vector3(0, 0, -10)
  cameraObject:AddComponent("Camera").backgroundColor = Color(0.04, 0.2, 0.36, 1)

  local seabed = GameObject("Seabed")
  local sand = seabed:AddComponent("SpriteRenderer")
  sand.sprite = solid(Color(0.76, 0.66, 0.43, 1))
  sand.sortingOrder = -10
  seabed.transform.position = Vector3(0, -500, 0)
  seabed.transform.localScale = Vector3(600, 20, 1) -- 2400 x 80 design pixels

  addText("Title", "Finora 捕鱼 — Lua", 440, 72, Color.white)
  local status = addText("Status", "Lua 运行 0 秒 · 点击投放金币 · click to drop a coin · Esc quits", -420, 30, Color(0.85, 0.9, 1, 1))

  for i = 1, FISH_COUNT do
    local c = FISH_COLOURS[(i - 1) % #FISH_COLOURS + 1]
    local fish = GameObject("Fish " .. i)
    local renderer = fish:AddComponent("SpriteRenderer")
    renderer.sprite = paintFish(c[1], c[2], c[3])
    local rightward = i % 2 == 1
    renderer.flipX = not rightward
    local scale = 0.9 + 0.15 * (i % 3)
    fish.transform.localScale = Vector3(scale, scale, 1)
    swimmers[#swimmers + 1] = {
      transform = fish.transform,
      x = -800 + 300 * (i - 1),
      baseY = -300 + 110 * (i - 1),
      speed = (120 + 30 * i) * (rightward and 1 or -1),
      phase = i * 0.9,
    }
  end
  swim(0)
  UpdateBeat:Add(swim)
  coinSprite = paintCoin()
  UpdateBeat:Add(handleInput)

  coroutine.start(function()
    local seconds = 0
    while true do
      coroutine.wait(2)
      seconds = seconds + 2
      status.text = string.format("Lua 运行 %d 秒 · %d s · %.0f fps · Esc quits", seconds, seconds, Pelo.Main.fps)
    end
  end)

  ConnectionPanel.Build(Network)
  Network.Start()
  ResourcePack.Start()

  Debug.Log("Main.lua: scene built with " .. #swimmers .. " fish")
end
