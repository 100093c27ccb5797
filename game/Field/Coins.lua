-- Coins dropped by a caught fish: pooled coin objects animated by CoinsFly from the fish to the
-- player's counter; "OnEnd" adds the coin's value to the score.
local Config = require("Field.Config")
local Art = require("Field.Art")
local Pool = require("Field.Pool")
local Hud = require("Field.Hud")

local Coins = { flying = 0 }

local Coin = {}
Coin.__index = Coin

-- Called by CoinsFly once the coin has reached the counter.
function Coin:OnEnd()
  Hud.AddScore(self.value)
  Coins.flying = Coins.flying - 1
  self.go.transform.position = Config.PARK
  self.go:SetActive(false)
  Coins.pool:Give(self)
end

function Coins.Init(sprite)
  Coins.pool = Pool.new(function(n)
    local go = GameObject("Coin_" .. n)
    local renderer = go:AddComponent("SpriteRenderer")
    renderer.sprite = sprite
    renderer.sortingOrder = 30
    local fly = go:AddComponent("Pelo.CoinsFly")
    return setmetatable({ go = go, fly = fly }, Coin)
  end)
end

function Coins.Drop(pos, count, value)
  local c = Config.COIN
  for i = 1, count do
    local coin = Coins.pool:Take()
    coin.value = value
    coin.go:SetActive(true)
    local offset = (i - 1 - (count - 1) / 2) * 44
    local from = Vector3(pos.x + offset, pos.y, 0)
    coin.fly:StartFly(coin, (i - 1) * 0.08, from, Config.COUNTER_POS, c.jumpSpeed, c.jumpEnergy, c.jumpHeight,
      c.waitMin, c.waitMax, c.flySpeed)
    Coins.flying = Coins.flying + 1
  end
end

return Coins
