-- The swim animation of the fish: one looping clip per kind that beats the tail and strokes the
-- top fin (curves on the "model/tail" and "model/fin" children), played by an animator on each
-- fish. Events added at run time through LuaAniamtionEvent call back into Lua: the fin stroke
-- (AddEvent2, with the fish's object) and the tail beat (AddEvent1).
local Config = require("Field.Config")

-- Counters instead of log lines: every fish strokes every cycle. strokedFish: fish name -> strokes.
local Swim = { finStrokes = 0, tailBeats = 0, strokedFish = {} }

local controllers = {} -- kind name -> controller holding that kind's clip
local fishOf = {} -- fish object instance id -> fish (set by Swim.Attach)

local function curve(keys)
  local c = AnimationCurve()
  for i = 1, #keys, 2 do c:AddKey(keys[i], keys[i + 1]) end
  return c
end

local function clipOf(kind)
  local s = Config.SWIM
  local clip = AnimationClip()
  clip.name = "swim_" .. kind.name
  clip.wrapMode = WrapMode.Loop
  local half, full = s.cycle / 2, s.cycle
  clip:SetCurve("model/tail", "Transform", "localEulerAngles.z", curve({ 0, -s.tailAngle, half, s.tailAngle, full, -s.tailAngle }))
  clip:SetCurve("model/fin", "Transform", "localScale.y", curve({ 0, 1, half * 0.6, s.finSquash, half, 1, full, 1 }))
  clip.length = full
  return clip
end

local function controllerOf(kind)
  local controller = controllers[kind.name]
  if not controller then
    controller = RuntimeAnimatorController()
    controller.name = "fish_" .. kind.name
    controller:AddState("swim", clipOf(kind))
    controllers[kind.name] = controller
  end
  return controller
end

-- The fin stroke: counted per fish; only the field's first one is logged.
local function onFinStroke(go)
  local fish = fishOf[go:GetInstanceID()]
  if not fish or fish.dying then return end
  Swim.finStrokes = Swim.finStrokes + 1
  fish.strokes = fish.strokes + 1
  if Swim.finStrokes == 1 then Debug.Log("Field: fin strokes begin with " .. go.name) end
  Swim.strokedFish[go.name] = (Swim.strokedFish[go.name] or 0) + 1
end

-- Gives a pooled fish its animator and its two run-time events (once per fish object).
function Swim.Attach(fish)
  local s = Config.SWIM
  local go = fish.go
  local animator = go:AddComponent("Animator")
  animator.runtimeAnimatorController = controllerOf(fish.kind)
  animator.speed = fish.kind.speed / s.speedPerCycle
  fish.strokes = 0
  fishOf[go:GetInstanceID()] = fish
  local events = LuaAniamtionEvent.Get(go)
  local clipName = "swim_" .. fish.kind.name
  local ok = events:AddEvent2(clipName, s.cycle * s.finStrokeAt, onFinStroke, go)
  ok = events:AddEvent1(clipName, s.cycle * s.tailBeatAt, function() Swim.tailBeats = Swim.tailBeats + 1 end) and ok
  if not ok then Debug.LogWarning("Field: no swim clip for " .. go.name) end
end

-- A fish coming in starts its count of strokes again.
function Swim.Restart(fish) fish.strokes = 0 end

return Swim
