using System.Collections.Frozen;
using System.Xml.Linq;
using Finora.Framework.Tests.Lua;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Finora.Framework.Tests;

/// <summary>
/// The framework's folders stand on floors (docs/architecture.md): code in a folder may use the
/// types and members declared in folders on its own floor or below, never above. The check reads
/// the framework's source with Roslyn and resolves every name in it.
/// </summary>
public sealed class FrameworkFloorsTests
{
    private const string FrameworkFolder = "src/Finora.Framework";

    /// <summary>Each top folder of the framework and its floor; a new folder needs its row here.</summary>
    private static readonly IReadOnlyDictionary<string, int> Floors = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        // Configuration and constants: read by every folder, reads nothing above it.
        ["Config"] = 0,
        // General tools every subsystem may use.
        ["Events"] = 1,
        ["Pools"] = 1,
        ["Tools"] = 1,
        // The subsystems that need no Lua manager.
        ["Assets"] = 2,
        ["Net"] = 2,
        ["Web"] = 2,
        ["Entities"] = 2,
        // The Lua manager, its script loader and the script bundles.
        ["Lua"] = 3,
        // The subsystems that call into the manager's state.
        ["Bridges"] = 4,
        ["Platform"] = 4,
        ["Ui"] = 4,
        // The top: the Lua-visible utility classes, and the app (Main, the launch scene, the registration list).
        ["LuaApi"] = 5,
        ["App"] = 5,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    [Fact]
    public void NoFolderUsesAHigherFloor()
    {
        var compilation = FrameworkCompilation();
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(10).ToList();
        Assert.True(errors.Count == 0, "the framework's source does not compile here, so names cannot be resolved:\n" + string.Join("\n", errors));

        var unplaced = SourceTrees(compilation).Select(t => Folder(t.FilePath)).Where(f => !Floors.ContainsKey(f)).Distinct().ToList();
        Assert.True(unplaced.Count == 0, "framework folders without a floor in FrameworkFloorsTests.Floors: " + string.Join(", ", unplaced));

        var violations = Violations(compilation).Take(40).ToList();
        Assert.True(violations.Count == 0, "lower floors using higher ones:\n" + string.Join("\n", violations));
    }

    // Each use of a name declared on a higher floor than the file using it, once per file.
    private static IEnumerable<string> Violations(CSharpCompilation compilation)
    {
        foreach (var tree in SourceTrees(compilation))
        {
            var folder = Folder(tree.FilePath);
            var floor = Floors[folder];
            var model = compilation.GetSemanticModel(tree);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(name);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                if (symbol == null || DeclaringFile(symbol) is not { } declared) continue;
                var (usedFolder, usedFile) = declared;
                if (Floors.GetValueOrDefault(usedFolder, -1) <= floor) continue;
                var line = $"{Relative(tree.FilePath)} ({folder}, floor {floor}): uses {symbol.ContainingType?.Name ?? ""}{(symbol.ContainingType == null ? "" : ".")}{symbol.Name} ({usedFile}, floor {Floors[usedFolder]})";
                if (seen.Add(line)) yield return line;
            }
        }
    }

    private static IEnumerable<SyntaxTree> SourceTrees(CSharpCompilation compilation) => compilation.SyntaxTrees.Where(t => t.FilePath.Length > 0);

    // The folder and file of a symbol declared in the framework's source, on its lowest floor:
    // a member lives in the file that declares it, so a partial class spanning floors offers on
    // each floor only the members declared there; the type itself stands on its lowest part's floor.
    private static (string Folder, string File)? DeclaringFile(ISymbol symbol)
    {
        symbol = symbol switch
        {
            IMethodSymbol { ReducedFrom: { } extension } => extension,
            IAliasSymbol alias => alias.Target,
            _ => symbol,
        };
        if (symbol is INamespaceSymbol or ILocalSymbol or IParameterSymbol or ILabelSymbol or IRangeVariableSymbol or ITypeParameterSymbol)
            return null;
        var places = symbol.OriginalDefinition.Locations.Where(l => l.IsInSource && l.SourceTree!.FilePath.Length > 0).Select(l => l.SourceTree!.FilePath).ToList();
        if (places.Count == 0) return null;
        var lowest = places.MinBy(p => Floors.GetValueOrDefault(Folder(p), int.MaxValue))!;
        return (Folder(lowest), Relative(lowest));
    }

    private static string Relative(string path) => Path.GetRelativePath(Root(), path).Replace('\\', '/');

    private static string Folder(string path)
    {
        var relative = Relative(path);
        var slash = relative.IndexOf('/');
        return slash < 0 ? "" : relative[..slash];
    }

    private static string Root() => LuaApiDocTests.RepoFile(FrameworkFolder);

    // The framework's source compiled as its project is: its files, global usings and references.
    private static CSharpCompilation FrameworkCompilation()
    {
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var files = Directory.EnumerateFiles(Root(), "*.cs", SearchOption.AllDirectories)
            .Where(f => !Relative(f).StartsWith("obj/", StringComparison.Ordinal) && !Relative(f).StartsWith("bin/", StringComparison.Ordinal));
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f)).ToList();
        trees.Add(CSharpSyntaxTree.ParseText(GlobalUsings(), parse, path: ""));
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable);
        return CSharpCompilation.Create("Finora.Framework", trees, References(), options);
    }

    // The runtime's assemblies and the framework's own dependencies (not the framework itself).
    private static IEnumerable<MetadataReference> References()
    {
        var runtime = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is var name && (name.StartsWith("System.", StringComparison.Ordinal) || name is "System.dll" or "netstandard.dll" or "mscorlib.dll" || name.StartsWith("Microsoft.Win32", StringComparison.Ordinal) || name == "Microsoft.CSharp.dll"));
        var own = new[] { typeof(Finora.Engine.Core.GameObject), typeof(LuaState), typeof(NSec.Cryptography.Key) }.Select(t => t.Assembly.Location);
        return runtime.Concat(own).Distinct().Select(p => MetadataReference.CreateFromFile(p));
    }

    // The SDK's implicit usings and the <Using> items of Directory.Build.props that apply to the framework.
    private static string GlobalUsings()
    {
        var usings = new List<string> { "System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks" }
            .Select(n => $"global using global::{n};").ToList();
        var props = XDocument.Load(LuaApiDocTests.RepoFile("Directory.Build.props"));
        foreach (var group in props.Root!.Elements("ItemGroup").Where(g => AppliesToFramework((string?)g.Attribute("Condition"))))
        {
            foreach (var item in group.Elements("Using"))
            {
                var ns = (string)item.Attribute("Include")!;
                usings.Add(item.Attribute("Alias") is { } alias ? $"global using {alias.Value} = global::{ns};" : $"global using global::{ns};");
            }
        }
        return string.Join("\n", usings);
    }

    // Conditions of the form "!$(MSBuildProjectName.StartsWith('X')) And ..." evaluated for "Finora.Framework".
    private static bool AppliesToFramework(string? condition)
    {
        if (condition == null) return true;
        foreach (var term in condition.Split(" And ", StringSplitOptions.TrimEntries))
        {
            var negated = term.StartsWith('!');
            var match = System.Text.RegularExpressions.Regex.Match(term, @"^!?\$\(MSBuildProjectName\.StartsWith\('([^']+)'\)\)$");
            if (!match.Success) throw new InvalidOperationException("Directory.Build.props: condition the floors test cannot read: " + term);
            if ("Finora.Framework".StartsWith(match.Groups[1].Value, StringComparison.Ordinal) == negated) return false;
        }
        return true;
    }
}
