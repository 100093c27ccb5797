-- The game's flow between its screens: the lobby after the launch scene, then a room's field.
-- Every way into a room goes through Game.EnterRoom (the lobby's "Enter" buttons, --room N, tests).
-- The first-run tutorial (Tutorial/) starts over the lobby and goes on in the room entered.
local Field = require("Field.Field")
local Lobby = require("Lobby.Lobby")
local Rooms = require("Lobby.Rooms")
local Tutorial = require("Tutorial.Tutorial")

local Game = { room = nil, rooms = {}, options = {} }

-- Shows the lobby over the rooms; options are the field's (Field.Args), used when a room is entered.
function Game.ShowLobby(options)
  Game.options = options or {}
  Game.rooms = Rooms.List()
  Lobby.Build(Game.rooms, Game.EnterRoom)
  -- A cannon firing by itself (--bullets M) has no player to guide.
  if Lobby.cards[1] and not Game.options.bullets then Tutorial.Start(Lobby.cards[1].btn_Enter, Game.rooms[1].id) end
  return Lobby
end

-- Takes the player into the room with that id: the lobby goes and the field starts. False (logged)
-- for a room the lobby does not list, and while in a room already (the field is not left yet).
function Game.EnterRoom(roomId)
  local known = false
  for _, room in ipairs(Game.rooms) do known = known or room.id == roomId end
  if not known then
    Debug.LogWarning("Game: no room " .. tostring(roomId) .. " to enter")
    return false
  end
  if Game.room then
    Debug.LogWarning("Game: in room " .. Game.room .. " already, room " .. tostring(roomId) .. " not entered")
    return false
  end
  Game.room = roomId
  Debug.Log("Game: entering room " .. roomId)
  Lobby.Hide()
  -- With a game server the room is the server's: its fish, its checks of every shot and hit, its catches.
  local options = Game.options
  options.room = Pelo.ServerAddress.HasGameServer and roomId or nil
  Field.Start(options)
  if options.room then require("Net.Room").Start(roomId, require("Net.Network")) end
  Debug.Log("Game: in room " .. roomId .. " with " .. #Field.School.live .. " fish")
  Tutorial.EnteredRoom(roomId)
  return true
end

return Game
