using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Finora.Framework.Tests.App;
using Finora.Lua;
using Pelo;

namespace Finora.Framework.Tests.Lua;

/// <summary>
/// docs/lua-api.md, which the game's scripts are written against, names every class a Lua state of
/// the manager has bound: a class added without documentation fails here with its Lua name.
/// </summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class LuaApiDocTests : IDisposable
{
    private const string DocRelativePath = "docs/lua-api.md";

    private readonly LuaState _lua = ManagerLikeState();
    private readonly string[] _doc = File.ReadAllLines(RepoFile(DocRelativePath));
    private readonly HashSet<string> _documented;

    public LuaApiDocTests() => _documented = DocumentedNames(_doc);

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void EveryRegisteredClassIsDocumented()
    {
        var unreachable = LuaExports.All().Where(c => !IsBound(c.Path)).Select(c => c.Path).ToList();
        Assert.True(unreachable.Count == 0, "registered but not reachable from Lua: " + string.Join(", ", unreachable));

        var missing = LuaExports.All().Select(c => c.Path).Where(p => !_documented.Contains(p)).Distinct().ToList();
        Assert.True(missing.Count == 0,
            DocRelativePath + " has no heading or table entry for these Lua classes: " + string.Join(", ", missing));
    }

    /// <summary>A member added to a documented class shows up in its section (an enum's values in its table row).</summary>
    [Fact]
    public void EveryMemberOfARegisteredClassIsInItsEntry()
    {
        var entries = Entries(_doc);
        var missing = new List<string>();
        foreach (var cls in LuaExports.All())
        {
            if (!entries.TryGetValue(cls.Path, out var text)) continue; // reported by the class test
            foreach (var member in cls.MemberNames)
            {
                if (!Regex.IsMatch(text, "[.:`]" + Regex.Escape(member) + @"\b")) missing.Add(cls.Path + " " + member);
            }
        }
        Assert.True(missing.Count == 0, DocRelativePath + " does not mention these members in their class's entry: " + string.Join(", ", missing));
    }

    /// <summary>The examples are Lua the interpreter accepts (compiled, not run: they need a game around them).</summary>
    [Fact]
    public void EveryLuaExampleCompiles()
    {
        var examples = LuaExamples(_doc);
        Assert.NotEmpty(examples);
        var failures = new List<string>();
        foreach (var (line, code) in examples)
        {
            var error = _lua.DoString("local f, err = loadstring([====[" + code + "]====], '=example') return err", "=doc example")[0];
            if (error != null) failures.Add("line " + line + ": " + error);
        }
        Assert.True(failures.Count == 0, DocRelativePath + " has Lua examples that do not compile: " + string.Join("; ", failures));
    }

    /// <summary>Catches classes bound on the state by some other route than the export list.</summary>
    [Fact]
    public void EveryClassTableFoundOnTheStateIsDocumented()
    {
        var found = ClassTablesOnState();
        Assert.Contains("Pelo.Vg_NetManager", found); // the walk reaches module tables
        var missing = found.Where(p => !_documented.Contains(p)).ToList();
        Assert.True(missing.Count == 0,
            DocRelativePath + " has no heading or table entry for these class tables of the Lua state: " + string.Join(", ", missing));
    }

    // As LuaMgr builds its state: native modules, then every exported class.
    private static LuaState ManagerLikeState()
    {
        var state = new LuaState();
        state.OpenNativeModules();
        state.LuaSetTop(0);
        state.Register(LuaExports.All());
        return state;
    }

    private bool IsBound(string path) =>
        _lua.DoString($"local v = _G for part in ('{path}'):gmatch('[^.]+') do v = type(v) == 'table' and rawget(v, part) or nil end return v ~= nil",
            "=doc check")[0] is true;

    // Bound class tables answer tostring with their own path; enums are plain tables and are not found this way.
    private List<string> ClassTablesOnState()
    {
        const string walk = """
            local found, seen = {}, { [_G] = true, [package] = true }
            local function visit(t, prefix)
              for k, v in pairs(t) do
                if type(k) == "string" and type(v) == "table" and not seen[v] then
                  seen[v] = true
                  local path = prefix == "" and k or prefix .. "." .. k
                  local mt = getmetatable(v)
                  if mt ~= nil and type(mt.__tostring) == "function" and tostring(v) == path then found[#found + 1] = path end
                  visit(v, path)
                end
              end
            end
            visit(_G, "")
            return table.concat(found, "\n")
            """;
        var text = (string)_lua.DoString(walk, "=doc walk")[0]!;
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal).ToList();
    }

    // Names in backticks in headings and in the first cell of table rows.
    private static HashSet<string> DocumentedNames(string[] lines)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            string? part = null;
            if (line.StartsWith('#')) part = line;
            else if (line.StartsWith('|')) part = line.Split('|', StringSplitOptions.None) is { Length: > 2 } cells ? cells[1] : null;
            if (part == null) continue;
            names.UnionWith(BacktickedNames(part));
        }
        return names;
    }

    // Each class's entry: its heading's section up to the next heading, or its table row.
    private static Dictionary<string, string> Entries(string[] lines)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        List<string>? open = null;
        var section = new System.Text.StringBuilder();
        void Close()
        {
            foreach (var name in open ?? []) entries[name] = section.ToString();
            section.Clear();
        }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.StartsWith('#'))
            {
                Close();
                open = BacktickedNames(line).ToList();
                continue;
            }
            section.AppendLine(line);
            if (line.StartsWith('|') && line.Split('|') is { Length: > 2 } cells)
            {
                foreach (var name in BacktickedNames(cells[1])) entries.TryAdd(name, line);
            }
        }
        Close();
        return entries;
    }

    // Fenced lua blocks with the line number of their opening fence.
    private static List<(int Line, string Code)> LuaExamples(string[] lines)
    {
        var examples = new List<(int, string)>();
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Trim() != "```lua") continue;
            var start = i + 1;
            var end = start;
            while (end < lines.Length && lines[end].Trim() != "```") end++;
            examples.Add((i + 1, string.Join("\n", lines[start..end])));
            i = end;
        }
        return examples;
    }

    private static IEnumerable<string> BacktickedNames(string text)
    {
        var pieces = text.Split('`');
        for (var i = 1; i < pieces.Length; i += 2) yield return pieces[i].Trim();
    }

    /// <summary>A file of the repository, by its path from the root (the folder holding Finora.sln).</summary>
    // The repository root holds Finora.sln: above the test binaries, or (builds into an outside
    // artifacts folder) above this source file.
    internal static string RepoFile(string relativePath, [CallerFilePath] string sourceFile = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile) ?? "" })
        {
            for (var dir = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Finora.sln")))
                    return Path.Combine(dir.FullName, relativePath);
            }
        }
        throw new InvalidOperationException("Finora.sln not found above " + AppContext.BaseDirectory + " or " + sourceFile);
    }
}
