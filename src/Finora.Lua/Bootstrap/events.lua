-- Frame events. The frame pump (LuaLooper) calls the globals Update, LateUpdate and FixedUpdate
-- once per frame, late frame and fixed step; they fire UpdateBeat, LateUpdateBeat and
-- FixedUpdateBeat. A failing handler is logged and the others still run.
local core = ...
local xpcall, traceback, logError, select, unpack = xpcall, core.traceback, core.logError, select, unpack

-- LuaJIT's xpcall passes extra arguments to the function; Lua 5.1's passes none, so there they
-- are bound in a closure. Chosen once, when the state starts.
local xpcall_args = xpcall
if select(2, xpcall(function(a) return a end, traceback, true)) ~= true then
  xpcall_args = function(f, handler, ...)
    local n, args = select("#", ...), { ... }
    return xpcall(function() return f(unpack(args, 1, n)) end, handler)
  end
end

local function fire(handlers, ...)
  for i = 1, #handlers do
    local h = handlers[i]
    local f, obj = h[1], h[2]
    local ok, err
    if obj ~= nil then
      ok, err = xpcall_args(f, traceback, obj, ...)
    else
      ok, err = xpcall_args(f, traceback, ...)
    end
    if not ok then logError(err) end
  end
end

-- An event: ev:Add(f [, obj]), ev:Remove(f [, obj]), ev:Count(), ev:Clear(), ev(...) fires it.
-- Handlers are kept in a list replaced on every change, so handlers may add or remove during a fire.
function Event(name)
  local handlers = {}
  local ev = { name = name }
  function ev:Add(f, obj)
    local copy = { unpack(handlers) }
    copy[#copy + 1] = { f, obj }
    handlers = copy
  end
  function ev:Remove(f, obj)
    for i = #handlers, 1, -1 do
      local h = handlers[i]
      if h[1] == f and h[2] == obj then
        local copy = { unpack(handlers) }
        table.remove(copy, i)
        handlers = copy
        return true
      end
    end
    return false
  end
  function ev:Count() return #handlers end
  function ev:Clear() handlers = {} end
  return setmetatable(ev, { __call = function(_, ...) fire(handlers, ...) end })
end

UpdateBeat = Event("Update")
LateUpdateBeat = Event("LateUpdate")
FixedUpdateBeat = Event("FixedUpdate")

function Update(deltaTime, unscaledDeltaTime)
  UpdateBeat(deltaTime, unscaledDeltaTime)
end

function LateUpdate()
  LateUpdateBeat()
end

function FixedUpdate(fixedDeltaTime)
  FixedUpdateBeat(fixedDeltaTime)
end
