-- A line of text in design coordinates.
return function(name, text, x, y, size, colour, anchor)
  local label = GameObject(name):AddComponent("TextRenderer")
  label.text = text
  label.fontSize = size
  label.color = colour
  label.alignment = anchor or TextAnchor.MiddleCenter
  label.sortingOrder = 32
  label.transform.position = Vector3(x, y, 0)
  return label
end
