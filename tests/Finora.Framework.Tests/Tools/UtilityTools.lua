-- Drives the timer wheel and the file tools the way game scripts do.
-- The C# side ticks the scheduler between the steps and checks what each step returns.
local M = {}

local log = {}
M.log = log

-- One-shot and repeating timers with Lua handlers; a repeating one stops when its handler returns false.
function M.schedule()
    local ctx = { name = "ctx" }
    M.oneShot = TimerTool.add(0, function(p)
        log[#log + 1] = "once:" .. p.name
    end, ctx)
    local count = 0
    M.repeating = TimerTool.add(0, 20, function(n)
        count = count + 1
        log[#log + 1] = "repeat:" .. n .. ":" .. count
        return count < 3
    end, 7)
    M.cancelled = TimerTool.add(20, function() log[#log + 1] = "cancelled fired" end, nil)
    TimerTool.del(M.cancelled)
    TimerTool.del(99999)
    return M.oneShot, M.repeating, M.cancelled
end

function M.log_text()
    return table.concat(log, ",")
end

-- A handler error reaches the ticking host.
function M.schedule_failing()
    return TimerTool.add(0, function() error("timer handler failed") end, nil)
end

-- File tools on a real folder handed in by the test.
function M.files(dir)
    local out = {}
    local sub = dir .. "/sub"
    Pelo.Vg_Tools.CreateDirectory(sub)
    local file = sub .. "/a.bin"
    Pelo.Vg_Tools.WriteBytes("\0\1\2abc", file)
    out.exists = Pelo.Vg_Tools.FileExists(file)
    out.read = Pelo.Vg_Tools.ReadFile(file)
    out.md5 = Pelo.Vg_Tools.GetMD5Hash(file)
    Pelo.Vg_Tools.WriteJson(dir .. "/c.json", '{"k":1}')
    out.copied = Pelo.Vg_Tools.CopyFile(file, dir .. "/b.bin")
    out.moveMissing = Pelo.Vg_Tools.SafeMoveFile(dir .. "/none", dir .. "/x")
    out.ored = Pelo.Vg_Tools.OrOperation("\0\0\0\0", 1, 3, "AB")
    out.head = Pelo.Vg_Tools.Readbytes("abcdef", 0, 3)
    local pieces = Pelo.Vg_Tools.SplitAry("abcdefghij", 4)
    out.pieces = pieces.Count
    out.lastPiece = pieces:get_Item(pieces.Count - 1)
    out.outside = select(2, pcall(pieces.get_Item, pieces, 3))
    local copy = dir .. "/copy"
    Pelo.Vg_Tools.CreateDirectory(copy)
    Pelo.Vg_Tools.CopyFolder(sub, copy)
    out.copyExists = Pelo.Vg_Tools.FileExists(copy .. "/a.bin")
    Pelo.Vg_Tools.DelectDir(sub)
    out.subGone = not Pelo.Vg_Tools.FileExists(file)
    return out
end

return M
