-- Finalizers written in Lua (the __gc of newproxy userdata) run inside any allocation, the host's
-- short C API calls included. Nothing may escape from them there: Debian's LuaJIT 2.1 rethrows a
-- finalizer's error out of the collector and crashes on a later allocation, and managed code may not
-- be entered from those calls. So a __gc stored on a newproxy metatable runs under a protected call,
-- with C# functions refused while it runs (core.finalizerEnter/Leave, C functions of the host);
-- its failure (with traceback) and whatever it prints wait in core.deferred (pairs of level and text:
-- 1 information, 2 error) until the host logs them at its next safe point (each frame, each full
-- collection).
local core = ...
local raw_newproxy, getmetatable, setmetatable, rawset, type, xpcall, handler =
  newproxy, getmetatable, setmetatable, rawset, type, xpcall, core.traceback
local enter, leave = core.finalizerEnter, core.finalizerLeave
local deferred = {}
core.deferred = deferred
core.inFinalizer = false

function core.defer(level, text)
  deferred[#deferred + 1] = level
  deferred[#deferred + 1] = text
end
local defer = core.defer

local function guard(f)
  return function(u)
    local outer = core.inFinalizer
    core.inFinalizer = true
    enter()
    local ok, err = xpcall(function() return f(u) end, handler)
    leave()
    core.inFinalizer = outer
    if not ok then defer(2, "error in __gc metamethod: " .. err) end
  end
end

-- The metatable of a proxy made with newproxy(true): a __gc stored in it is guarded.
local watch = {
  __newindex = function(mt, k, v)
    if k == "__gc" and type(v) == "function" then v = guard(v) end
    rawset(mt, k, v)
  end,
}

if raw_newproxy ~= nil then
  function newproxy(base)
    local p = raw_newproxy(base)
    if base == true then setmetatable(getmetatable(p), watch) end
    return p
  end
end
