-- LuaJIT sets no limit on coroutines resumed inside each other: each level takes machine stack (and
-- a coroutine) until the process dies. As PUC Lua 5.1 does, a resume nested 200 deep fails with
-- "C stack overflow": coroutine.resume returns false and the message, a wrapped function raises it.
-- Run on LuaJIT only.
local create, resume, error = coroutine.create, coroutine.resume, error
local depth, limit = 0, 200

local function leave(...)
  depth = depth - 1
  return ...
end

local function guardedResume(co, ...)
  if depth >= limit then return false, "C stack overflow" end
  depth = depth + 1
  return leave(resume(co, ...))
end
coroutine.resume = guardedResume

local function unwrap(ok, ...)
  if ok then return ... end
  error((...), 2)
end

function coroutine.wrap(f)
  local co = create(f)
  return function(...) return unwrap(guardedResume(co, ...)) end
end
