-- One line per game-server connection: its state, login and round-trip time, coloured by state.
local Label = require("Hud.Label")

local ConnectionPanel = {}

ConnectionPanel.Y = 385
local X = { -330, 330 }
local NAMES = { "Load 连接", "Attack 连接" }
local COLOURS = {
  Success = Color(0.3, 0.95, 0.45, 1),
  Connecting = Color(1, 0.85, 0.3, 1),
}
local OTHER = Color(1, 0.42, 0.42, 1)

local labels = {}

local function describe(n, c)
  local text = NAMES[n] .. ": " .. c.status
  if c.loggedIn then text = text .. " · 已登录 player " .. c.player end
  if c.rttMs then text = text .. string.format(" · %d ms", c.rttMs) end
  return text
end

local function show(n, c)
  labels[n].text = describe(n, c)
  labels[n].color = COLOURS[c.status] or OTHER
end

function ConnectionPanel.Build(network)
  for n = 1, 2 do
    labels[n] = Label("Connection " .. n, "", X[n], ConnectionPanel.Y, 28, OTHER)
    show(n, network.connections[n])
  end
  network.Listen(show)
end

return ConnectionPanel
