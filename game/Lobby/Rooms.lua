-- The rooms the lobby offers: ids 1 to COUNT, each with a name and its cannon's rate.
-- The list is the client's own until the game server sends one.
local Rooms = { COUNT = 24 }

local PLACES = { "珊瑚礁 Coral Reef", "深海 Deep Sea", "海湾 Bay", "冰海 Ice Sea", "火山 Volcano", "沉船 Wreck" }

function Rooms.List()
  local rooms = {}
  for id = 1, Rooms.COUNT do
    rooms[id] = {
      id = id,
      name = string.format("%s %02d", PLACES[(id - 1) % #PLACES + 1], id),
      rate = 10 * (math.floor((id - 1) / #PLACES) + 1),
    }
  end
  return rooms
end

return Rooms
