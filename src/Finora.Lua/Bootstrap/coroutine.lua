-- Coroutines that wait: coroutine.start(f, ...), coroutine.wait(seconds), coroutine.step(frames),
-- coroutine.stop(co). Waits are frame tasks on the behaviour the host registered; they resume the
-- coroutine through core.resume.
local core = ...
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local traceback, describe, error, logError = debug.traceback, core.describe, error, core.logError

local function host()
  local h = core.coroutines
  if h == nil then error("coroutine support is not registered on this state", 3) end
  return h
end

function core.resume(co)
  if status(co) ~= "suspended" then return end
  local ok, err = resume(co)
  if not ok then error(traceback(co, describe(err)), 0) end
end

function coroutine.start(f, ...)
  local co = create(f)
  local ok, err = resume(co, ...)
  if not ok then logError(traceback(co, describe(err))) end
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
