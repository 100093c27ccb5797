-- "Copy player id": the I key puts the logged-in player's id on the system clipboard
-- (ExtendTools.CopyContent) and logs it. (C is the error screen's copy key; a text field being
-- typed into keeps its keys.)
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

local function typing()
  local es = EventSystem.current
  if IsNull(es) or IsNull(es.currentSelectedGameObject) then return false end
  local field = es.currentSelectedGameObject:GetComponent("TMP_InputField")
  return not IsNull(field) and field.isFocused
end

local function onKeys()
  if Input.GetKeyDown(KeyCode.I) and not typing() then CopyPlayerId.Copy() end
end

function CopyPlayerId.Start(net)
  network = net
  UpdateBeat:Add(onKeys)
end

return CopyPlayerId
