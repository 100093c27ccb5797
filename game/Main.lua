-- Entry script of the sample game. The framework runs this file, then calls the global Main().
-- Main builds a title and a status line that a coroutine refreshes, shows both game-server
-- connections (Net/), the resource-pack download (Download/), the settings panel (Ui/) and the lobby
-- (Lobby/: paged rooms; a room's "Enter" starts its field through Game.EnterRoom, see Game.lua),
-- and quits on Escape. With --field-only the field (Field/) starts at once, alone.
-- With a game server a room is the server's (Net/Room): it schedules the fish and decides the catches;
-- "-- --room N" enters room N at once.
-- Globals are only what the framework calls by name: Main, ResolutionManager and Network.

local Network = require("Net.Network")
local ConnectionPanel = require("Net.ConnectionPanel")
local ResourcePack = require("Download.ResourcePack")
local solid = require("Hud.Solid")
local Field = require("Field.Field")
local Game = require("Game")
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
  local status = addText("Status", "Lua 运行 0 秒 · 选择房间 choose a room · Esc quits", 560, -420, 30, Color(0.85, 0.9, 1, 1))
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
  SettingsPanel.Build()
  Game.ShowLobby(options)
  -- --room N goes straight into room N, as a player picking it in the lobby would.
  if options.room then Game.EnterRoom(options.room) end

  Debug.Log("Main.lua: scene built with the lobby's " .. #Game.rooms .. " rooms")
  -- The lobby is up: the launch scene's login page (and the button pressed on it) goes.
  Debug.Log("Main.lua: login button " .. tostring(Pelo.Main.preClickBtnName))
  Pelo.Util.EmitMsg("DestroyCSharpLoginUI")
end
