-- Where print's lines go. print itself is the host's C function (finora_print): it turns its
-- arguments into one line as the stock print does (the running thread's tostring, tabs between)
-- and hands the line to core.printLine, which writes it to the engine log at information level,
-- in order with the host's own lines; inside a finalizer the line waits with the finalizer's other
-- output (see finalizers.lua). io.write stays on the C standard output, flushed at every line end.
local core = ...
local log, defer = core.logInfo, core.defer

function core.printLine(line)
  if core.inFinalizer then defer(1, line) else log(line) end
end

io.stdout:setvbuf("line")
