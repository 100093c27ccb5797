-- "Copy player id": the C key puts the logged-in player's id on the system clipboard
-- (ExtendTools.CopyContent) and logs it.
local CopyPlayerId = {}

local network

-- The id the game server gave at login (the first connection logged in), or nil.
function CopyPlayerId.Id()
  for n = 1, #network.connections do
    local c = network.connections[n]
    if c.loggedIn and c.player and c.player ~= 0 then return c.player end
  end
  return nil
end

function CopyPlayerId.Copy()
  local id = CopyPlayerId.Id()
  if not id then
    Debug.Log("Copy player id: nobody is logged in, nothing copied")
    return false
  end
  ExtendTools.CopyContent(tostring(id))
  Debug.Log("Copy player id: " .. tostring(id) .. " is on the clipboard")
  return true
end

local function onKeys()
  if Input.GetKeyDown(KeyCode.C) then CopyPlayerId.Copy() end
end

function CopyPlayerId.Start(net)
  network = net
  UpdateBeat:Add(onKeys)
end

return CopyPlayerId
