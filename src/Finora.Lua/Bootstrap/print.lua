-- print writes one line (its arguments through tostring, separated by tabs) to the engine log at
-- information level, so it is in order with the host's own lines; inside a finalizer the line
-- waits with the finalizer's other output (see finalizers.lua). io.write stays on the C standard
-- output, flushed at every line end.
local core = ...
local select, type, concat, globals, log, defer = select, type, table.concat, _G, core.logInfo, core.defer

function print(...)
  local tostring = globals.tostring
  local n, parts = select("#", ...), {}
  for i = 1, n do
    local s = tostring((select(i, ...)))
    if type(s) ~= "string" then error("'tostring' must return a string to 'print'", 2) end
    parts[i] = s
  end
  local line = concat(parts, "\t")
  if core.inFinalizer then defer(1, line) else log(line) end
end

io.stdout:setvbuf("line")
