-- The player's counter (a coin and the score) and a line of help; the counts the field keeps.
local Config = require("Field.Config")

local Hud = {
  score = 0, shots = 0, hits = 0, catches = 0, coinsLanded = 0, netEntries = 0,
}

local scoreLabel

local function label(name, text, x, y, size, colour, anchor)
  local go = GameObject(name)
  local t = go:AddComponent("TextRenderer")
  t.text = text
  t.fontSize = size
  t.color = colour
  t.alignment = anchor
  t.sortingOrder = 40
  go.transform.position = Vector3(x, y, 0)
  return t
end

function Hud.Build(coinSprite)
  local icon = GameObject("Counter")
  local r = icon:AddComponent("SpriteRenderer")
  r.sprite = coinSprite
  r.sortingOrder = 40
  icon.transform.position = Config.COUNTER_POS
  icon.transform.localScale = Vector3(1.3, 1.3, 1)
  scoreLabel = label("Score", "0", Config.COUNTER_POS.x + 40, Config.COUNTER_POS.y, 40, Color(1, 0.9, 0.4, 1), TextAnchor.MiddleLeft)
  label("Help", "点击或按住开炮 · 右键锁定 · click or hold to fire, right-click locks a fish", 0, Config.HALF_HEIGHT - 40, 28, Color(0.85, 0.92, 1, 1), TextAnchor.MiddleCenter)
end

function Hud.AddScore(points)
  Hud.score = Hud.score + points
  Hud.coinsLanded = Hud.coinsLanded + 1
  scoreLabel.text = tostring(Hud.score)
  -- The score pops on every landed coin; a newer pop replaces the one still running.
  local t = scoreLabel.transform
  Tweening.Kill(t)
  t.localScale = Vector3.one
  Tweening.Scale(t, Vector3(1.25, 1.25, 1), 0.1):SetEase(Ease.OutQuad):SetLoops(2, TweenLoop.Yoyo)
end

-- The score as the server confirmed it (in a room the coins only fly; they add nothing themselves).
function Hud.SetScore(points)
  Hud.score = points
  if scoreLabel then scoreLabel.text = tostring(points) end
end

function Hud.ScoreText() return scoreLabel and scoreLabel.text end

return Hud
