-- The catch burst: a few particle systems, used in turn, each firing one burst of coral sparks.
-- Their renderers are sorted above the HUD with ExtendTools.SetParticleSystemRendererSorting.
local Config = require("Field.Config")
local Art = require("Field.Art")

local Burst = { played = 0 }

local systems = {}
local nextSystem = 1

local function build(i, spark)
  local b = Config.BURST
  local go = GameObject("CatchBurst_" .. i)
  local ps = go:AddComponent("ParticleSystem")
  local main = ps.main
  main.loop = false
  main.playOnAwake = false
  main.duration = b.lifetime
  main.startLifetime = b.lifetime
  main.startSpeed = b.speed
  main.startSize = b.size
  main.maxParticles = b.count
  main.simulationSpace = ParticleSystemSimulationSpace.World
  local emission = ps.emission
  emission.rateOverTime = 0
  emission:AddBurst(ParticleSystem.Burst(0, b.count))
  local shape = ps.shape
  shape.shapeType = ParticleSystemShapeType.Circle
  shape.radius = 4
  local size = ps.sizeOverLifetime
  size.enabled = true
  size.size = AnimationCurve.Linear(0, 1, 1, 0.3)
  go:AddComponent("ParticleSystemRenderer").sprite = spark
  if not ExtendTools.SetParticleSystemRendererSorting(go, b.sorting) then
    Debug.LogWarning("Field: the catch burst has no particle renderer")
  end
  go.transform.position = Config.PARK
  return ps
end

function Burst.Init()
  local spark = Art.Spark(16)
  for i = 1, Config.BURST.pool do systems[i] = build(i, spark) end
end

-- Plays the next system's burst at the world point (x, y).
function Burst.Play(x, y)
  local ps = systems[nextSystem]
  nextSystem = nextSystem % #systems + 1
  ps:Clear()
  ps.transform.position = Vector3(x, y, 0)
  ps:Play()
  Burst.played = Burst.played + 1
  Debug.Log(string.format("Field: catch burst at (%d, %d) sorted %d", x, y, ExtendTools.GetParticleSystemRendererSorting(ps)))
end

return Burst
