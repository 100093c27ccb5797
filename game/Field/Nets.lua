-- Nets cast where a bullet strikes: each is a circle detection area (KoBridge) for a moment and
-- logs every fish that swims into it.
local Config = require("Field.Config")
local Pool = require("Field.Pool")
local Hud = require("Field.Hud")

local Nets = { live = {} }

local Net = {}
Net.__index = Net

-- Called by the collision world once for each fish entering the net.
function Net:OnFishEnter(fishGo)
  Hud.netEntries = Hud.netEntries + 1
  Debug.Log("Field: fish " .. fishGo.name .. " entered net " .. self.id)
end

function Nets.Init(sprite)
  Nets.pool = Pool.new(function(n)
    local go = GameObject("Net_" .. n)
    local renderer = go:AddComponent("SpriteRenderer")
    renderer.sprite = sprite
    renderer.sortingOrder = 20
    local circle = go:AddComponent("Pelo.KoColliderCircle")
    circle.radius = Config.NET_RADIUS
    return setmetatable({ go = go, id = n }, Net)
  end)
end

function Nets.Cast(x, y)
  local net = Nets.pool:Take()
  net.go:SetActive(true)
  net.go.transform.position = Vector3(x, y, 0)
  net.go.transform.localScale = Vector3(0.4, 0.4, 1)
  net.age = 0
  Pelo.KoBridge.CreateCircleEntity(net.go, net, "OnFishEnter")
  Nets.live[#Nets.live + 1] = net
end

function Nets.Update(dt)
  for i = #Nets.live, 1, -1 do
    local net = Nets.live[i]
    net.age = net.age + dt
    if net.age >= Config.NET_TIME then
      Pelo.KoBridge.DestroyCircleEntity(net.go)
      net.go.transform.position = Config.PARK
      net.go:SetActive(false)
      table.remove(Nets.live, i)
      Nets.pool:Give(net)
    else
      local s = math.min(1, 0.4 + net.age * 5)
      net.go.transform.localScale = Vector3(s, s, 1)
    end
  end
end

return Nets
