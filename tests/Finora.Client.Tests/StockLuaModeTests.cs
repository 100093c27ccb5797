/*
 * Starts the client as a child process in `--lua` mode and checks what a script can observe: its
 * arguments, streams, exit code, globals and loaded modules. Each test writes its Lua files with
 * Script into a temporary folder, passes their paths to Run, and asserts on the Result that comes
 * back. Run chooses the interpreter through FINORA_LUA_LIB, and every theory covers both LuaJIT
 * and Lua 5.1. Standard output is kept as raw bytes and decoded only on request, while standard
 * error is kept as text.
 */
using System.Diagnostics;
using System.Text;

namespace Finora.Client.Tests;

/// <summary>
/// The client as the stock Lua command (--lua), as a child process on each interpreter: the global arg, standard
/// input and output owned by the script (the engine's log on standard error only), exit codes, -e and "-", bare
/// globals with the host's modules behind require, and a suite written for the stock interpreter run unchanged.
/// </summary>
public sealed class StockLuaModeTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>
    /// xUnit builds a new instance for each theory row, so rows that write the same script name do
    /// not share a folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("finora-stock-lua-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string> Interpreters => new() { "libluajit-5.1.so.2", "liblua5.1.so.0" };

    [Theory]
    [MemberData(nameof(Interpreters))]
    public void The_script_gets_arg_and_its_arguments_and_arg_minus_1_runs_the_mode_again(string library)
    {
        var child = Script("child.lua", "print('child', ...)");
        // With `$$`, only double braces interpolate. `arg[-1]` is joined unquoted because it must
        // work as the start of a shell command, while the child's path is quoted.
        var parent = Script("parent.lua", $$"""
            print(arg[0], arg[1], arg[2], #arg, select('#', ...), ...)
            local p = io.popen(arg[-1] .. " '{{child}}' x y")
            io.write(p:read('*a'))
            p:close()
            """);
        var run = Run(library, [parent, "--", "a", "b c"]);
        Assert.True(run.Code == 0, run.Error);
        // The `--` after the script name is consumed, so `arg[1]` is `a` and `#arg` is 2. `b c`
        // remains one argument. The last line is the child's output, read back through the pipe.
        Assert.Equal($"{parent}\ta\tb c\t2\t2\ta\tb c\nchild\tx\ty\n", run.Output);
    }

    [Theory]
    [MemberData(nameof(Interpreters))]
    public void Standard_input_goes_to_standard_output_byte_for_byte_with_nothing_else_on_it(string library)
    {
        var bytes = new byte[300];
        // The cast keeps the low eight bits, so i = 37 gives 259 - 256 = 3. As 7 is odd, the first
        // 256 entries cover every byte value once, including NUL, line ends and bytes that are not
        // valid UTF-8.
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)(i * 7);
        var copy = Script("copy.lua", "local pb = require 'pb' local io2 = require 'pb.io' local data = io.read('*a') io.write(data) io2.write(pb.tohex(data:sub(1, 3)))");
        var run = Run(library, [copy], bytes);
        Assert.True(run.Code == 0, run.Error);
        // The script echoes its input and then appends the first three bytes in hex: 0, 7 and 14
        // become `00 07 0E`. The comparison uses bytes because decoding would replace invalid
        // UTF-8.
        Assert.Equal([.. bytes, .. "00 07 0E"u8.ToArray()], run.OutputBytes);
        // The engine's log must still be written, and the exact match above shows that none of it
        // reached standard output.
        Assert.Contains("Lua interpreter:", run.Error);
    }

    /// <summary>
    /// A row holds the library, the code, the expected exit code and a text that standard error
    /// must contain. The failing rows cover a string error raised in a nested function, an error
    /// value that is a table, and source that does not compile.
    /// </summary>
    public static TheoryData<string, string, int, string> ExitCases()
    {
        var data = new TheoryData<string, string, int, string>();
        foreach (var library in new[] { "libluajit-5.1.so.2", "liblua5.1.so.0" })
        {
            data.Add(library, "print('done')", 0, "");
            data.Add(library, "os.exit(7)", 7, "");
            data.Add(library, "io.write('partial') os.exit(3)", 3, "");
            data.Add(library, "local function deep() error('boom') end deep()", 1, "stack traceback:");
            data.Add(library, "error({})", 1, "lua: ");
            data.Add(library, "this is not Lua", 1, "lua: ");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ExitCases))]
    public void The_exit_code_is_os_exits_or_1_on_an_uncaught_error_with_its_traceback_on_standard_error(string library, string code, int expected, string inError)
    {
        var run = Run(library, [Script("exit.lua", code)]);
        Assert.Equal(expected, run.Code);
        Assert.Contains(inError, run.Error);
        if (expected == 1) Assert.DoesNotContain("stack traceback", run.Output);
    }

    [Theory]
    [MemberData(nameof(Interpreters))]
    public void Minus_e_runs_code_and_minus_runs_standard_input(string library)
    {
        // Both `-e` chunks run in one Lua state, so the global x set by the first gives 40 + 2 =
        // 42 in the second.
        var e = Run(library, ["-e", "x = 40", "-e", "print(x + 2)"]);
        Assert.Equal((0, "42\n"), (e.Code, e.Output));
        // Globals set by `-e` also reach a script named after it, and what follows the script name
        // goes to the script.
        var then = Run(library, ["-e", "y = 'set'", Script("then.lua", "print(y, ...)"), "z"]);
        Assert.Equal((0, "set\tz\n"), (then.Code, then.Output));
        // With `-` the program itself comes from standard input, and `arg[0]` is the dash.
        var stdin = Run(library, ["-", "p", "q"], Encoding.UTF8.GetBytes("print(arg[0], ...)"));
        Assert.Equal((0, "-\tp\tq\n"), (stdin.Code, stdin.Output));
        var failing = Run(library, ["-e", "error('from -e')"]);
        Assert.Equal(1, failing.Code);
        Assert.Contains("from -e", failing.Error);
    }

    [Theory]
    [InlineData("libluajit-5.1.so.2", "_G bit coroutine debug io jit jit.opt math os package string table")]
    [InlineData("liblua5.1.so.0", "_G coroutine debug io math os package string table")]
    public void A_bare_script_sees_a_bare_interpreter_and_the_hosts_modules_through_require(string library, string loaded)
    {
        // The loaded modules are listed before the first require, so the list shows only what the
        // interpreter starts with. It is sorted because pairs has no fixed order, and rawget keeps
        // a metatable on _G from answering for a missing global.
        var script = Script("bare.lua", """
            local names = {} for k in pairs(package.loaded) do names[#names + 1] = k end table.sort(names)
            print(table.concat(names, ' '))
            print(rawget(_G, 'IsNull'), rawget(_G, 'pb'), print == _G.print)
            local pb, slice, cjson, lpeg = require 'pb', require 'pb.slice', require 'cjson', require 'lpeg'
            local socket, bit = require 'socket', require 'bit'
            print(rawget(_G, 'pb'), package.loaded['pb.buffer'] == pb.buffer, slice == pb.slice, cjson.encode({ 1 }), lpeg.match(lpeg.P('a'), 'a'), type(socket.gettime()), bit.band(6, 3))
            """);
        var run = Run(library, [script]);
        Assert.True(run.Code == 0, run.Error);
        // The second nil shows that require returns pb without creating a global. The last values
        // are lpeg's position after a one-character match, 2, the type of the clock value, and 6
        // AND 3 = 2.
        Assert.Equal($"{loaded}\nnil\tnil\ttrue\nnil\ttrue\ttrue\t[1]\t2\tnumber\t2\n", run.Output);
    }

    [Theory]
    [MemberData(nameof(Interpreters))]
    public void A_suite_written_for_the_stock_interpreter_runs_unchanged(string library)
    {
        // The luaunit style: Test* tables and functions found in _G, assertEquals, a summary and the exit code.
        var suite = Script("test_pb.lua", """
            #!/usr/bin/env lua
            local pb = require "pb"
            local buffer, slice, conv = require "pb.buffer", require "pb.slice", require "pb.conv"

            local function assertEquals(actual, expected)
              if actual ~= expected then error(("expected: %s, actual: %s"):format(tostring(expected), tostring(actual)), 2) end
            end

            TestBuffer = {}
            function TestBuffer:testPackUnpack()
              local b = buffer.new():pack("vs", 300, "ab")
              local n, s = slice.new(b:result()):unpack("vs")
              assertEquals(n, 300)
              assertEquals(s, "ab")
            end
            function TestBuffer:testHex() assertEquals(pb.tohex("\1\2\255"), "01 02 FF") end

            function TestConv() assertEquals(conv.decode_sint32(1), -1) end
            function TestFailsOnPurpose() assertEquals(1, 2) end

            local names, failures, ran = {}, {}, 0
            for name, value in pairs(_G) do if name:match("^Test") then names[#names + 1] = name end end
            table.sort(names)
            for _, name in ipairs(names) do
              local cases = type(_G[name]) == "table" and _G[name] or { [""] = _G[name] }
              local methods = {} for m in pairs(cases) do methods[#methods + 1] = m end table.sort(methods)
              for _, m in ipairs(methods) do
                ran = ran + 1
                local ok, err = pcall(cases[m], cases)
                if not ok then failures[#failures + 1] = name .. (m ~= "" and "." .. m or "") .. ": " .. err end
              end
            end
            for _, f in ipairs(failures) do print("FAIL " .. f) end
            print(("Ran %d tests, %d failures"):format(ran, #failures))
            os.exit(#failures == 0 and 0 or 1)
            """);
        var run = Run(library, [suite]);
        Assert.Equal(1, run.Code);
        Assert.Equal($"FAIL TestFailsOnPurpose: {suite}:19: expected: 2, actual: 1\nRan 4 tests, 1 failures\n", run.Output);
    }

    /// <summary>
    /// Returns an absolute path. The text is written as UTF-8 without a byte order mark, so a
    /// leading `#!` really is the first thing in the file.
    /// </summary>
    private string Script(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    private sealed record Result(int Code, byte[] OutputBytes, string Error)
    {
        public string Output => Encoding.UTF8.GetString(OutputBytes);
    }

    /// <summary>Runs the client next to this assembly as --lua ARGS with FINORA_LUA_LIB set, feeding <paramref name="input"/>.</summary>
    private Result Run(string library, string[] args, byte[]? input = null)
    {
        var client = Path.Combine(AppContext.BaseDirectory, "Finora.Client.dll");
        Assert.True(File.Exists(client), $"client not built at {client}");
        // The pattern rejects both an unset and an empty variable, and then `dotnet` is looked up
        // on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _folder };
        start.ArgumentList.Add(client);
        start.ArgumentList.Add("--lua");
        // ArgumentList passes each entry as a separate argument, so spaces and quotes in Lua code
        // need no escaping.
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["FINORA_LUA_LIB"] = library;
        // The data and cache folders point into the temporary folder, so a run neither reads nor
        // changes those of the user.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(_folder, "cache");
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        var output = new MemoryStream();
        // Both readers start before any input is written. Otherwise a child blocked on a full
        // output pipe could stop reading its input, and the two processes would wait for each
        // other.
        var copying = process.StandardOutput.BaseStream.CopyToAsync(output);
        var error = process.StandardError.ReadToEndAsync();
        process.StandardInput.BaseStream.Write(input ?? []);
        // Closing the stream signals end of file, without which `io.read('*a')` or a program read
        // through `-` would never finish.
        process.StandardInput.Close();
        if (!process.WaitForExit(Patience))
        {
            // Scripts can start processes of their own through io.popen, so the whole tree is
            // ended.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"client still running after {Patience.TotalSeconds} s");
        }
        // The process can exit before its last output has been copied, so the buffer is read only
        // once the copy reaches the end of the stream.
        copying.Wait();
        return new Result(process.ExitCode, output.ToArray(), error.Result);
    }
}
