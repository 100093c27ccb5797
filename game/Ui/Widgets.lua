-- Small builders of UI widgets in Lua: rectangles, images, labels, and the engine's Button, Toggle,
-- Slider, TMP_InputField and ScrollRect wired to Lua callbacks. Positions are canvas units.
local Widgets = {}

local WHITE = Color(1, 1, 1, 1)

-- The scene's one event system, fed by the standalone input module (made on first use).
function Widgets.EventSystem()
  if not IsNull(EventSystem.current) then return EventSystem.current end
  local go = GameObject("EventSystem")
  local system = go:AddComponent("EventSystem")
  go:AddComponent("StandaloneInputModule")
  return system
end

-- An overlay canvas scaled from 1920 x 1080, with a raycaster; higher sorting orders draw on top.
function Widgets.Canvas(name, sortingOrder)
  local go = GameObject(name)
  local c = go:AddComponent("Canvas")
  c.sortingOrder = sortingOrder
  local scaler = go:AddComponent("CanvasScaler")
  scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize
  scaler.referenceResolution = Vector2(1920, 1080)
  scaler.matchWidthOrHeight = 0.5
  go:AddComponent("GraphicRaycaster")
  return c
end

-- A rectangle under parent, anchored and pivoted at (ax, ay) of the parent (0.5, 0.5 by default).
function Widgets.Rect(name, parent, x, y, w, h, ax, ay)
  ax, ay = ax or 0.5, ay or 0.5
  local rt = GameObject(name):AddComponent("RectTransform")
  rt:SetParent(parent, false)
  rt.anchorMin = Vector2(ax, ay)
  rt.anchorMax = Vector2(ax, ay)
  rt.pivot = Vector2(ax, ay)
  rt.sizeDelta = Vector2(w, h)
  rt.anchoredPosition = Vector2(x, y)
  return rt
end

-- Stretches rt over its parent, inset by the margins (left, bottom, right, top).
function Widgets.Stretch(rt, left, bottom, right, top)
  rt.anchorMin = Vector2(0, 0)
  rt.anchorMax = Vector2(1, 1)
  rt.offsetMin = Vector2(left or 0, bottom or 0)
  rt.offsetMax = Vector2(-(right or 0), -(top or 0))
  return rt
end

function Widgets.Image(name, parent, x, y, w, h, colour, ax, ay)
  local image = Widgets.Rect(name, parent, x, y, w, h, ax, ay).gameObject:AddComponent("Image")
  image.color = colour or WHITE
  return image
end

-- A label stretched over its parent (inset by pad), not a raycast target.
function Widgets.Label(name, parent, text, size, colour, alignment, pad)
  local rt = GameObject(name):AddComponent("RectTransform")
  rt:SetParent(parent, false)
  Widgets.Stretch(rt, pad or 0, 0, pad or 0, 0)
  local label = rt.gameObject:AddComponent("Text")
  label.text = text
  label.fontSize = size
  label.color = colour or WHITE
  label.alignment = alignment or TextAnchor.MiddleLeft
  label.raycastTarget = false
  return label
end

function Widgets.Button(name, parent, text, x, y, w, h, colour, onClick, ax, ay)
  local image = Widgets.Image(name, parent, x, y, w, h, colour, ax, ay)
  local button = image.gameObject:AddComponent("Button")
  local label = Widgets.Label("Text", image.transform, text, 26, WHITE, TextAnchor.MiddleCenter)
  if onClick then button.onClick:AddListener(onClick) end
  return button, label
end

-- A check box with its label to the right.
function Widgets.Toggle(name, parent, text, x, y, isOn, onChanged)
  local box = Widgets.Image(name, parent, x, y, 40, 40, Color(0.92, 0.94, 1, 1), 0, 1)
  local toggle = box.gameObject:AddComponent("Toggle")
  local check = Widgets.Image("Checkmark", box.transform, 0, 0, 26, 26, Color(0.1, 0.55, 0.95, 1))
  check.raycastTarget = false
  toggle.graphic = check
  toggle.isOn = isOn
  local label = Widgets.Rect("Label", box.transform, 56, 0, 300, 40, 0, 0.5)
  label.pivot = Vector2(0, 0.5)
  Widgets.Label("Text", label, text, 28)
  if onChanged then toggle.onValueChanged:AddListener(onChanged) end
  return toggle
end

-- A horizontal slider: track, fill and handle.
function Widgets.Slider(name, parent, x, y, w, value, onChanged)
  local track = Widgets.Image(name, parent, x, y, w, 16, Color(0.25, 0.3, 0.42, 1), 0, 1)
  local slider = track.gameObject:AddComponent("Slider")
  local fillArea = Widgets.Stretch(Widgets.Rect("Fill Area", track.transform, 0, 0, 0, 0), 0, 0, 0, 0)
  local fill = Widgets.Stretch(Widgets.Image("Fill", fillArea, 0, 0, 0, 0, Color(0.1, 0.55, 0.95, 1)).rectTransform, 0, 0, 0, 0)
  fill.gameObject:GetComponent("Image").raycastTarget = false
  local handleArea = Widgets.Stretch(Widgets.Rect("Handle Area", track.transform, 0, 0, 0, 0), 0, 0, 0, 0)
  local handle = Widgets.Image("Handle", handleArea, 0, 0, 28, 40, Color(0.95, 0.97, 1, 1))
  slider.fillRect = fill
  slider.handleRect = handle.rectTransform
  slider.targetGraphic = handle
  slider.value = value
  if onChanged then slider.onValueChanged:AddListener(onChanged) end
  return slider
end

-- A one-line text field with a placeholder; handlers: changed, submitted, ended (each function(text)).
function Widgets.InputField(name, parent, x, y, w, h, placeholder, handlers)
  local box = Widgets.Image(name, parent, x, y, w, h, Color(0.95, 0.97, 1, 1), 0, 1)
  box.gameObject:AddComponent("RectMask2D") -- a long name slides sideways inside the box
  local field = box.gameObject:AddComponent("TMP_InputField")
  local hint = Widgets.Label("Placeholder", box.transform, placeholder, 26, Color(0.45, 0.5, 0.6, 1), TextAnchor.MiddleLeft, 12)
  local text = Widgets.Label("Text", box.transform, "", 26, Color(0.08, 0.1, 0.16, 1), TextAnchor.MiddleLeft, 12)
  field.textComponent = text
  field.placeholder = hint
  field.caretColor = Color(0.08, 0.1, 0.16, 1)
  field.customCaretColor = true
  if handlers.changed then field.onValueChanged:AddListener(handlers.changed) end
  if handlers.submitted then field.onSubmit:AddListener(handlers.submitted) end
  if handlers.ended then field.onEndEdit:AddListener(handlers.ended) end
  return field
end

-- A vertical list of rows in a masked view with a scroll bar; each row is a button calling onRow(i).
function Widgets.ScrollList(name, parent, x, y, w, h, rows, rowHeight, onRow, onScrolled)
  local view = Widgets.Image(name, parent, x, y, w, h, Color(0.05, 0.08, 0.16, 0.9), 0, 1)
  view.gameObject:AddComponent("RectMask2D")
  local scroll = view.gameObject:AddComponent("ScrollRect")
  local content = Widgets.Rect("Content", view.transform, 0, 0, w - 24, #rows * rowHeight, 0, 1)
  for i, text in ipairs(rows) do
    local shade = i % 2 == 0 and Color(0.16, 0.22, 0.36, 1) or Color(0.2, 0.27, 0.43, 1)
    local _, label = Widgets.Button("Row " .. i, content, text, 0, -(i - 1) * rowHeight, w - 24, rowHeight - 4, shade, function() onRow(i) end, 0, 1)
    label.alignment = TextAnchor.MiddleLeft
  end
  local bar = Widgets.Image("Scrollbar", view.transform, 0, 0, 20, h, Color(0.12, 0.15, 0.24, 1), 1, 1)
  local scrollbar = bar.gameObject:AddComponent("Scrollbar")
  local slide = Widgets.Stretch(Widgets.Rect("Sliding Area", bar.transform, 0, 0, 0, 0), 0, 0, 0, 0)
  local handle = Widgets.Image("Handle", slide, 0, 0, 0, 0, Color(0.55, 0.65, 0.85, 1))
  Widgets.Stretch(handle.rectTransform, 0, 0, 0, 0)
  scrollbar.handleRect = handle.rectTransform
  scrollbar.targetGraphic = handle
  scrollbar.direction = Scrollbar.Direction.BottomToTop
  scroll.content = content
  scroll.horizontal = false
  scroll.viewport = view.rectTransform
  scroll.verticalScrollbar = scrollbar
  scroll.verticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHide
  scroll.scrollSensitivity = 40
  if onScrolled then scroll.onValueChanged:AddListener(onScrolled) end
  return scroll
end

-- Binds the "#"-named objects below go (LuaGameObjectVal.AutoBind) and returns their handles by
-- variable name: "#txt_Title" gives handles.txt_Title, the object's Text.
function Widgets.Bind(go)
  local vars = go:AddComponent("LuaGameObjectVal")
  vars:AutoBind()
  local handles = {}
  local array = vars:GetVarArray()
  for i = 0, array.Length - 1 do
    local v = array:GetValue(i)
    handles[v.name] = v[vars:GetVarNameByType(v.type)]
  end
  return handles
end

return Widgets
