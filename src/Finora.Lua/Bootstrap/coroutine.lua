-- Coroutines that wait: coroutine.start(f, ...), coroutine.wait(seconds), coroutine.step(frames),
-- coroutine.stop(co). Waits are frame tasks on the behaviour the host registered; they resume the
-- coroutine through core.resume.
local core = ...
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local traceback, describe, error, logError = debug.traceback, core.describe, error, core.logError
local find, xpcall, handler = string.find, xpcall, core.traceback

-- The failure of a coroutine as text with the coroutine's traceback (kept when it has one already).
local function report(co, err)
  local text = describe(err)
  if find(text, "\nstack traceback:", 1, true) then return text end
  return traceback(co, text)
end

-- The body of a started coroutine. LuaJIT keeps no line for the failing frame of a dead coroutine
-- ("Main.lua: in function 'build'"), so there the body runs under xpcall and the traceback is taken
-- while that frame is live (LuaJIT yields across xpcall; Lua 5.1 cannot, and keeps the line).
local function body(f) return f end
if core.luajit then
  local function finish(ok, ...)
    if ok then return ... end
    error((...), 0)
  end
  body = function(f)
    return function(...) return finish(xpcall(f, handler, ...)) end
  end
end

local function host()
  local h = core.coroutines
  if h == nil then error("coroutine support is not registered on this state", 3) end
  return h
end

function core.resume(co)
  if status(co) ~= "suspended" then return end
  local ok, err = resume(co)
  if not ok then error(report(co, err), 0) end
end

function coroutine.start(f, ...)
  local co = create(body(f))
  local ok, err = resume(co, ...)
  if not ok then logError(report(co, err)) end
  return co
end

function coroutine.wait(seconds, co)
  local h = host()
  co = co or running()
  if co == nil then error("coroutine.wait outside a coroutine", 2) end
  h.wait(co, seconds or 0)
  return yield()
end

function coroutine.step(frames, co)
  local h = host()
  co = co or running()
  if co == nil then error("coroutine.step outside a coroutine", 2) end
  h.step(co, frames or 1)
  return yield()
end

function coroutine.stop(co)
  local h = core.coroutines
  if h ~= nil and co ~= nil then h.stop(co) end
end
