-- The first-run tutorial. Over the lobby a dark HollowMask with a hole over the first room's
-- "Enter": the mask takes every press, so clicks outside the hole do nothing and the click in the
-- hole reaches the button and enters the room. In the room a drag lesson (DragHollowMask) has the
-- player drag from the cannon (the barrel follows) onto a ring; ending on the ring finishes the
-- tutorial, which is stored (Tutorial.Progress) and not shown on later starts. F9 forgets it and
-- shows the step of the screen shown again. Log lines start "Tutorial: ".
local Widgets = require("Ui.Widgets")
local Progress = require("Tutorial.Progress")

local Tutorial = { SORTING = 50, RESET_KEY = KeyCode.F9 }

Tutorial.DIM = Color(0, 0, 0, 0.75)
Tutorial.HINT = Color(1, 0.85, 0.3, 1)
local MARK = Color(1, 0.82, 0, 0.3)
-- The drag lesson's targets in canvas units from the centre; at 16:9 these are the field's world
-- units, so the handle sits on the cannon (Field.Config.CANNON_POS) and the ring up in the sea.
Tutorial.CANNON = { x = 0, y = -470, w = 200, h = 140 }
Tutorial.RING = { x = 0, y = 60, w = 180, h = 180 }

local shown -- the step on the screen: { step = "lobby" | "drag", canvas, mask, hint }
local lobby -- { button = the Enter button, room = its room id }
local inRoom = false

local function report(fmt, ...)
  Debug.Log("Tutorial: " .. string.format(fmt, ...))
end

local function close()
  if shown and not IsNull(shown.canvas) then Object.Destroy(shown.canvas.gameObject) end
  shown = nil
end

-- A line of help over the mask (no raycast target: the mask beneath decides); followHole keeps it
-- on the right of the hole. Not a child of the hole: the hole's box would take it in.
local function hint(canvas, text)
  local rt = Widgets.Rect("Hint", canvas.transform, 0, 0, 900, 60)
  rt.pivot = Vector2(0, 0.5)
  Widgets.Label("Text", rt, text, 36, Tutorial.HINT, TextAnchor.MiddleLeft)
  return rt
end

local function followHole()
  local hole = shown.mask.hollow
  shown.hint.anchoredPosition = Vector2(hole.anchoredPosition.x + hole.sizeDelta.x / 2 + 24, hole.anchoredPosition.y)
end

-- The mask's graphic, stretched over the whole canvas by the mask itself.
local function maskOn(canvas, kind)
  local mask = Widgets.Rect("Mask", canvas.transform, 0, 0, 0, 0).gameObject:AddComponent(kind)
  mask.color = Tutorial.DIM
  return mask
end

local function showLobbyStep()
  local canvas = Widgets.Canvas("Tutorial Lobby", Tutorial.SORTING)
  local mask = maskOn(canvas, "HollowMask")
  mask.target = lobby.button.transform
  mask.eventHandler = function(_, _, kind, inHole)
    if kind == 4 and not inHole then report("a click outside the hole was swallowed") end
  end
  local help = hint(canvas, "← 新手引导 · 点击「进入」Enter room " .. lobby.room)
  shown = { step = "lobby", canvas = canvas, mask = mask, hint = help }
  report("lobby step shown, the hole over room %d's Enter", lobby.room)
end

local function finish()
  Progress.Finish()
  close()
  report("drag lesson done; finished and stored as %s", Progress.KEY)
end

local function showDragLesson()
  local canvas = Widgets.Canvas("Tutorial Field", Tutorial.SORTING)
  local C, R = Tutorial.CANNON, Tutorial.RING
  -- Beneath the mask: seen through the hole, and found by its raycasts.
  local handle = Widgets.Image("Cannon Handle", canvas.transform, C.x, C.y, C.w, C.h, MARK)
  local ring = Widgets.Image("Aim Ring", canvas.transform, R.x, R.y, R.w, R.h, MARK)
  local mask = maskOn(canvas, "DragHollowMask")
  mask.dragTarget = handle.transform
  mask.endTarget = ring.transform
  mask.eventHandler = function(_, _, kind, onTarget)
    if kind == 13 then
      report(onTarget and "drag from the cannon begun" or "a drag away from the cannon was swallowed")
    elseif kind == 14 then
      if onTarget then finish() elseif mask.m_IsDraggingTarget then report("the drag ended off the ring; drag again") end
    end
  end
  local help = hint(canvas, "← 拖动炮台到圆圈 · Drag from the cannon up to the ring")
  shown = { step = "drag", canvas = canvas, mask = mask, hint = help }
  report("drag lesson shown")
end

local function showStepOfScreen()
  if inRoom then showDragLesson() else showLobbyStep() end
end

local function update()
  if shown then followHole() end
  if not Input.GetKeyDown(Tutorial.RESET_KEY) then return end
  Progress.Reset()
  report("reset by F9; %s forgotten", Progress.KEY)
  if not shown then showStepOfScreen() end
end

-- Called once the lobby is built with the Enter button of the room the tutorial leads into.
function Tutorial.Start(enterButton, roomId)
  lobby = { button = enterButton, room = roomId }
  UpdateBeat:Add(update)
  if Progress.IsDone() then
    report("finished before; not shown")
    return
  end
  showLobbyStep()
end

-- Called when a room's field has started: the lobby step ends and the drag lesson follows.
function Tutorial.EnteredRoom(roomId)
  inRoom = true
  if not (shown and shown.step == "lobby") then return end
  close()
  report("lobby step done, room %d entered", roomId)
  showDragLesson()
end

return Tutorial
