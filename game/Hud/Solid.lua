-- A sprite of one colour, 4 x 4 design pixels; scaled, it draws a rectangle.
return function(colour)
  local texture = Texture2D(4, 4)
  for y = 0, 3 do
    for x = 0, 3 do texture:SetPixel(x, y, colour) end
  end
  texture:Apply()
  return Sprite.Create(texture)
end
