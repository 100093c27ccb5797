-- The settings panel over the field: a UI canvas scaled from 1920 x 1080, the event system, and a
-- panel at the right with a sound toggle, a volume slider, a name field and a scrolling catch list.
-- Every widget event is reported as a log line starting "UI: " (the end-to-end tests read them).
local Widgets = require("Ui.Widgets")

local SettingsPanel = { settings = { sound = true, volume = 0.8, name = "" } }

local TEXT = Color(0.92, 0.95, 1, 1)

local function report(fmt, ...)
  Debug.Log("UI: " .. string.format(fmt, ...))
end

-- Builds the panel; returns the table of its widgets (toggle, slider, field, list).
function SettingsPanel.Build()
  local settings = SettingsPanel.settings
  Widgets.EventSystem()
  local root = Widgets.Canvas("UI Canvas", 10).transform
  local panel = Widgets.Image("Settings Panel", root, -20, -250, 460, 640, Color(0.03, 0.06, 0.14, 0.82), 1, 1)
  local title = Widgets.Rect("Title", panel.transform, 0, -10, 460, 50, 0.5, 1)
  Widgets.Label("Text", title, "设置 Settings", 34, TEXT, TextAnchor.MiddleCenter)

  local widgets = {}
  widgets.toggle = Widgets.Toggle("Sound", panel.transform, "Sound 声音", 24, -80, settings.sound, function(on)
    settings.sound = on
    report("sound %s", on and "on" or "off")
  end)

  local volumeLabel = Widgets.Rect("Volume Label", panel.transform, 24, -140, 420, 36, 0, 1)
  local volumeText = Widgets.Label("Text", volumeLabel, "", 28, TEXT)
  local function showVolume(v) volumeText.text = string.format("Volume 音量 %d%%", math.floor(v * 100 + 0.5)) end
  showVolume(settings.volume)
  widgets.slider = Widgets.Slider("Volume", panel.transform, 30, -192, 400, settings.volume, function(v)
    settings.volume = v
    showVolume(v)
    report("volume %.2f", v)
  end)

  widgets.field = Widgets.InputField("Name", panel.transform, 24, -236, 412, 56, "Your name 名字…", {
    changed = function(text) report("name typed %s", text) end,
    submitted = function(text) report("name submitted %s", text) end,
    ended = function(text)
      settings.name = text
      report("name ended %s", text)
    end,
  })

  local rows = {}
  for i = 1, 40 do rows[i] = string.format("  #%02d  渔获 catch %d", i, i * 7 % 23 + 1) end
  local lastLogged = -1
  widgets.list = Widgets.ScrollList("Catch List", panel.transform, 24, -310, 412, 310, rows, 56,
    function(i) report("row %d clicked", i) end,
    function(position)
      -- Report movement in steps of a twentieth, not every frame of a glide.
      local step = math.floor(position.y * 20 + 0.5)
      if step ~= lastLogged then
        lastLogged = step
        report("list at %.2f", position.y)
      end
    end)

  SettingsPanel.widgets = widgets
  report("settings panel built")
  coroutine.start(function()
    coroutine.wait(1)
    report("draw calls %d", Canvas.drawCallsLastFrame)
  end)
  return widgets
end

return SettingsPanel
