-- Entry script of the sample game. The framework runs this file, then calls the global Main().
-- Main builds a title and a status line that a coroutine refreshes, starts the first field
-- (Field/: the camera, fish, the cannon fired by a left click, bullets, coins), shows both
-- game-server connections (Net/) and the resource-pack download (Download/), and quits on Escape.
-- With a game server the field is a room of it (Net/Room: room 1 unless "-- --room N" says otherwise),
-- whose server schedules the fish and decides the catches; without one the field decides them itself.
-- Globals are only what the framework calls by name: Main, ResolutionManager and Network.

local Network = require("Net.Network")
local ConnectionPanel = require("Net.ConnectionPanel")
local ResourcePack = require("Download.ResourcePack")
local solid = require("Hud.Solid")
local Field = require("Field.Field")
local SettingsPanel = require("Ui.SettingsPanel")
local Args = require("Field.Args")

-- A global: the framework's low-frame-rate watchdog calls it by name (at most once per Pelo.Main.fpsTriggerEventInterval).
ResolutionManager = ResolutionManager or {}
function ResolutionManager.OnFPSLowDown()
  Debug.LogWarning("ResolutionManager.OnFPSLowDown fps " .. string.format("%.1f", Pelo.Main.fps))
end

local function addText(name, text, x, y, size, colour)
  local label = GameObject(name):AddComponent("TextRenderer")
  label.text = text
  label.fontSize = size
  label.color = colour
  label.alignment = TextAnchor.MiddleCenter
  label.sortingOrder = 20
  label.transform.position = Vector3(x, y, 0)
  return label
end

local function quitOnEscape()
  if Input.GetKeyDown(KeyCode.Escape) then Application.Quit() end
end

function Main()
  local seabed = GameObject("Seabed")
  local sand = seabed:AddComponent("SpriteRenderer")
  sand.sprite = solid(Color(0.76, 0.66, 0.43, 1))
  sand.sortingOrder = -10
  seabed.transform.position = Vector3(0, -500, 0)
  seabed.transform.localScale = Vector3(600, 20, 1) -- 2400 x 80 design pixels

  addText("Title", "Finora 捕鱼 — Lua", 0, 440, 72, Color.white)
  -- Right of the cannon, clear of its barrel.
  local status = addText("Status", "Lua 运行 0 秒 · 点击开炮 · click to fire · Esc quits", 560, -420, 30, Color(0.85, 0.9, 1, 1))
  UpdateBeat:Add(quitOnEscape)

  coroutine.start(function()
    local seconds = 0
    while true do
      coroutine.wait(2)
      seconds = seconds + 2
      status.text = string.format("Lua 运行 %d 秒 · %d s · %.0f fps · Esc quits", seconds, seconds, Pelo.Main.fps)
    end
  end)

  local options = Args.Read(arg)
  if options.fieldOnly then
    Field.Start(options)
    Debug.Log("Main.lua: the field alone with " .. #Field.School.live .. " fish")
    Pelo.Util.EmitMsg("DestroyCSharpLoginUI")
    return
  end

  require("Platform.AppFocus").Start()
  ConnectionPanel.Build(Network)
  Network.Start(options.token)
  require("Net.CopyPlayerId").Start(Network) -- I copies the logged-in player id
  ResourcePack.Start()
  options.room = Pelo.ServerAddress.HasGameServer and (options.room or 1) or nil
  Field.Start(options)
  if options.room then require("Net.Room").Start(options.room, Network) end
  SettingsPanel.Build()

  Debug.Log("Main.lua: scene built with the field's " .. #Field.School.live .. " fish")
  -- The field is up: the launch scene's login page (and the button pressed on it) goes.
  Debug.Log("Main.lua: login button " .. tostring(Pelo.Main.preClickBtnName))
  Pelo.Util.EmitMsg("DestroyCSharpLoginUI")
end
