-- The lobby: a backdrop fitted to the window (UIBGAdapter), a title in a gradient (FontGradient),
-- the rooms in pages of a ScrollPageRect (dragged with the mouse, one page per flick), a page line
-- and dots that follow each turn, and a room card per room with its name and an "Enter" button.
-- The buttons listen through UIEventListener with the paged view as their scroll: a drag that
-- starts on a button pages the view and does not click it. Handles come from
-- LuaGameObjectVal.AutoBind over the "#"-named objects. Log lines start "Lobby: ".
local Widgets = require("Ui.Widgets")

local Lobby = {}

-- Canvas units (1920 x 1080): the panel left of the settings panel, below the connection lines.
Lobby.PANEL = { x = 20, y = 250, w = 1400, h = 640 }
Lobby.VIEW = { x = 20, y = 80, w = 1360, h = 440 }
Lobby.COLUMNS, Lobby.ROWS = 3, 2
Lobby.CARD = { w = 420, h = 200 }
Lobby.BUTTON = { w = 200, h = 64, bottom = 20 }
-- The backdrop band behind the panel, across the window: artwork w wide at the design height, which
-- UIBGAdapter scales up on windows wider than that (taller ones are covered by its width already).
Lobby.BACKDROP = { y = 230, w = 2340, h = 700 }

local TEXT = Color(0.92, 0.95, 1, 1)
local DOT_ON, DOT_OFF = Color(1, 0.82, 0, 1), Color(0.35, 0.42, 0.58, 1)

local function report(fmt, ...)
  Debug.Log("Lobby: " .. string.format(fmt, ...))
end

-- Top-left corner of card i (1-based within its page) in the page's units from its top-left.
function Lobby.CardCorner(i)
  local column, row = (i - 1) % Lobby.COLUMNS, math.floor((i - 1) / Lobby.COLUMNS)
  local gapX = (Lobby.VIEW.w - Lobby.COLUMNS * Lobby.CARD.w) / (Lobby.COLUMNS + 1)
  local gapY = (Lobby.VIEW.h - Lobby.ROWS * Lobby.CARD.h) / (Lobby.ROWS + 1)
  return gapX + column * (Lobby.CARD.w + gapX), gapY + row * (Lobby.CARD.h + gapY)
end

-- The centre of room slot i's "Enter" button in canvas units from the canvas's top-left, on the page shown.
function Lobby.EnterButtonCentre(i)
  local x, y = Lobby.CardCorner(i)
  return Lobby.PANEL.x + Lobby.VIEW.x + x + Lobby.CARD.w / 2,
    Lobby.PANEL.y + Lobby.VIEW.y + y + Lobby.CARD.h - Lobby.BUTTON.bottom - Lobby.BUTTON.h / 2
end

local function page(content, p)
  local rt = Widgets.Rect("Page " .. p, content, (p - 1) * Lobby.VIEW.w, 0, Lobby.VIEW.w, Lobby.VIEW.h, 0, 0)
  return rt
end

local function card(parent, slot, room, scroll, enter)
  local x, y = Lobby.CardCorner(slot)
  local go = Widgets.Image("Room " .. room.id, parent, x, -y, Lobby.CARD.w, Lobby.CARD.h, Color(0.12, 0.2, 0.36, 1), 0, 1).gameObject
  Widgets.Label("#txt_Name", Widgets.Rect("Name", go.transform, 0, -14, Lobby.CARD.w, 56, 0.5, 1), room.name, 32, TEXT, TextAnchor.MiddleCenter)
  Widgets.Label("#txt_Info", Widgets.Rect("Info", go.transform, 0, -66, Lobby.CARD.w, 40, 0.5, 1),
    string.format("房间 Room %d · 倍率 x%d", room.id, room.rate), 24, Color(0.7, 0.8, 0.95, 1), TextAnchor.MiddleCenter)
  local button = Widgets.Button("#btn_Enter", go.transform, "进入 Enter", 0, Lobby.BUTTON.bottom, Lobby.BUTTON.w, Lobby.BUTTON.h,
    Color(0.1, 0.55, 0.95, 1), nil, 0.5, 0)
  local handles = Widgets.Bind(go)
  -- Clicks through the listener's click filter (a press that moved over 30 pixels is a drag, not a
  -- click); drags go on to the paged view.
  local listener = Pelo.UIEventListener.Get(handles.btn_Enter.gameObject, scroll)
  listener.onBeginDrag = function() report("drag from room %d's Enter", room.id) end
  listener.onPointerClick = function()
    report("room %d enter clicked", room.id)
    enter(room.id)
  end
  return handles, button
end

local function dots(parent, count)
  local list = {}
  local spacing = 36
  for p = 1, count do
    local dot = Widgets.Image("Dot " .. p, parent, (p - (count + 1) / 2) * spacing, 0, 18, 18, DOT_OFF)
    dot.raycastTarget = false
    list[p] = dot
  end
  return list
end

-- Builds the lobby over rooms (a list of { id, name, rate }); enter(roomId) runs on a room's "Enter".
function Lobby.Build(rooms, enter)
  Widgets.EventSystem()
  local canvas = Widgets.Canvas("Lobby Canvas", 5)
  local P, V, B = Lobby.PANEL, Lobby.VIEW, Lobby.BACKDROP
  local backdrop = Widgets.Image("Backdrop", canvas.transform, 0, -B.y, B.w, B.h, Color(0.04, 0.16, 0.32, 0.6), 0.5, 1)
  backdrop.raycastTarget = false
  local fit = backdrop.gameObject:AddComponent("UIBGAdapter")
  fit.BGMaxWidth = B.w
  local panel = Widgets.Image("Lobby", canvas.transform, P.x, -P.y, P.w, P.h, Color(0.03, 0.06, 0.14, 0.9), 0, 1)
  Widgets.Label("#txt_Title", Widgets.Rect("Title", panel.transform, 0, -10, P.w, 60, 0.5, 1), "", 40, TEXT, TextAnchor.MiddleCenter)
  local view = Widgets.Image("#obj_Rooms", panel.transform, V.x, -V.y, V.w, V.h, Color(0.05, 0.1, 0.2, 1), 0, 1)
  view.gameObject:AddComponent("RectMask2D")
  local pages = Widgets.Rect("#tran_Pages", view.transform, 0, 0, V.w, V.h, 0, 0.5)
  Widgets.Label("#txt_Page", Widgets.Rect("Page Line", panel.transform, 0, -(V.y + V.h + 14), P.w, 40, 0.5, 1), "", 28, TEXT, TextAnchor.MiddleCenter)
  Widgets.Rect("#tran_Dots", panel.transform, 0, -(V.y + V.h + 78), P.w, 24, 0.5, 1)
  local ui = Widgets.Bind(panel.gameObject)
  -- The title's glyphs shade from pale gold at the top to orange at the bottom.
  local shade = ui.txt_Title.gameObject:AddComponent("FontGradient")
  shade.topColor = Color32(255, 238, 150, 255)
  shade.bottomColor = Color32(255, 140, 30, 255)

  local perPage = Lobby.COLUMNS * Lobby.ROWS
  local pageCount = math.max(1, math.ceil(#rooms / perPage))
  ui.tran_Pages.sizeDelta = Vector2(pageCount * V.w, V.h)
  ui.txt_Title.text = string.format("大厅 Lobby · 选择房间 Choose a room (%d)", #rooms)

  local scroll = ui.obj_Rooms:AddComponent("ScrollPageRect")
  scroll.content = ui.tran_Pages
  scroll.vertical = false
  -- Pages as wide as the view: without this the whole first page would be clamped.
  scroll.m_HorizontalClampAccurancy = Vector2(-1, 0.005)

  local pageRects = {}
  for p = 1, pageCount do pageRects[p] = page(ui.tran_Pages, p) end
  Lobby.cards = {}
  for i, room in ipairs(rooms) do
    local p = math.floor((i - 1) / perPage) + 1
    Lobby.cards[i] = card(pageRects[p], (i - 1) % perPage + 1, room, scroll, enter)
  end

  local dotList = dots(ui.tran_Dots, pageCount)
  local function show(index)
    Lobby.page = index
    ui.txt_Page.text = string.format("第 %d / %d 页 · Page %d of %d", index + 1, pageCount, index + 1, pageCount)
    for p, dot in ipairs(dotList) do dot.color = p == index + 1 and DOT_ON or DOT_OFF end
  end
  scroll.onPageChanged:AddListener(function(index)
    show(index)
    report("page %d of %d", index + 1, pageCount)
  end)
  show(0)

  Lobby.canvas, Lobby.scroll, Lobby.ui, Lobby.pageCount = canvas, scroll, ui, pageCount
  report("built with %d rooms on %d pages", #rooms, pageCount)
  return Lobby
end

-- Takes the lobby off the screen (entering a room).
function Lobby.Hide()
  if Lobby.canvas and not IsNull(Lobby.canvas) then Lobby.canvas.gameObject:SetActive(false) end
end

return Lobby
