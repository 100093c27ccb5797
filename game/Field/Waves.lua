-- Wave crests drifting over the upper sea: a strip drawn through its own material, whose texture
-- repeats (the material's scale) and scrolls sideways with SM_UVScroller.
local Config = require("Field.Config")

local Waves = { TILE_W = 128, TILE_H = 32, HEIGHT = 240, SPEED_X = 0.08, SPEED_Y = 0.01 }

local CREST = Color(0.65, 0.88, 1, 0.22)
local CLEAR = Color(0, 0, 0, 0)

local function tile()
  local w, h = Waves.TILE_W, Waves.TILE_H
  local t = Texture2D(w, h)
  for y = 0, h - 1 do
    for x = 0, w - 1 do
      local crest = h / 2 + 5 * math.sin(2 * math.pi * x / w * 2)
      t:SetPixel(x, y, math.abs(y - crest) < 1.2 and CREST or CLEAR)
    end
  end
  t:Apply()
  return Sprite.Create(t)
end

-- Builds the strip under root, just above the water (sorting order above the sea's).
function Waves.Build(root, sortingOrder)
  local go = GameObject("Waves")
  go.transform:SetParent(root, false)
  local r = go:AddComponent("SpriteRenderer")
  r.sprite = tile()
  r.sortingOrder = sortingOrder
  r.sharedMaterial = Material(Shader.Default)
  local across, down = 2 * Config.HALF_WIDTH / Waves.TILE_W, Waves.HEIGHT / Waves.TILE_H
  r.material:SetTextureScale(Material.MainTexture, Vector2(across, down))
  go.transform.localScale = Vector3(across, down, 1)
  go.transform.position = Vector3(0, Config.HALF_HEIGHT - Waves.HEIGHT / 2, 0)
  local scroller = go:AddComponent("SM_UVScroller")
  scroller.speedX, scroller.speedY = Waves.SPEED_X, Waves.SPEED_Y
  return scroller
end

return Waves
