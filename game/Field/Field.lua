-- The first field: fish swim across the sea, the cannon fires at them, Lua decides each hit,
-- caught fish drop coins that fly to the score, and nets report the fish they meet.
-- Start it with require("Field.Field").Start() from the game's Main(); it builds the game's camera.
local Config = require("Field.Config")
local Art = require("Field.Art")
local Hud = require("Field.Hud")
local Coins = require("Field.Coins")
local Nets = require("Field.Nets")
local School = require("Field.School")
local Bullets = require("Field.Bullets")
local Cannon = require("Field.Cannon")
local Burst = require("Field.Burst")

local Field = { Hud = Hud, School = School, Bullets = Bullets, Coins = Coins, Nets = Nets, Cannon = Cannon, Burst = Burst,
  Swim = require("Field.Swim"), Hover = require("Field.Hover") }

local function camera()
  local go = GameObject("Main Camera")
  go.tag = "MainCamera"
  go.transform.position = Vector3(0, 0, -10)
  go:AddComponent("Camera").backgroundColor = Color(0.02, 0.12, 0.28, 1)
end

local function sea(root)
  local water = GameObject("Sea")
  water.transform:SetParent(root, false)
  local r = water:AddComponent("SpriteRenderer")
  r.sprite = Art.Sea()
  r.sortingOrder = -20
  water.transform.localScale = Vector3(Config.HALF_WIDTH, Config.HALF_HEIGHT * 2 / 64, 1)
  require("Field.Waves").Build(root, -18)
  local sand = GameObject("Sand")
  sand.transform:SetParent(root, false)
  local s = sand:AddComponent("SpriteRenderer")
  s.sprite = Art.Solid(Color(0.76, 0.66, 0.43, 1))
  s.sortingOrder = -19
  sand.transform.position = Vector3(0, -Config.HALF_HEIGHT + 15, 0)
  sand.transform.localScale = Vector3(Config.HALF_WIDTH / 2, 30 / 4, 1)
end

function Field.Update(dt)
  Cannon.Update(dt)
  Bullets.Update(dt)
  School.Update(dt)
  Nets.Update(dt)
end

-- Builds the field and starts it; options.seed makes the fish and the catches repeatable,
-- options.fish and options.bullets size it (bullets then fire by themselves, see Field.Args);
-- options.room leaves the fish and the catches to a room's server (Net.Room).
function Field.Start(options)
  options = options or {}
  if options.seed then math.randomseed(options.seed) end
  if options.fish then Config.FISH_COUNT = options.fish end
  if options.bullets then
    Config.MAX_BULLETS = options.bullets
    Cannon.autofire = true
  end
  camera()
  local root = GameObject("Field")
  -- From here on the main scene ticks the collision world every fixed step.
  Pelo.Main.CreateKoEmtityManager(root.transform)
  sea(root.transform)
  local coin = Art.Coin()
  Hud.Build(coin)
  Coins.Init(coin)
  Nets.Init(Art.Net(Config.NET_RADIUS))
  Burst.Init()
  Bullets.Init(Cannon.Build())
  School.Start(options.room ~= nil)
  UpdateBeat:Add(Field.Update)
  Debug.Log("Field: started with " .. #School.live .. " fish")
  return Field
end

return Field
