using System.Reflection;
using System.Runtime.CompilerServices;
using Finora.Engine;
using Pelo;

namespace Finora.Content.Tests;

/// <summary>Tests that touch the process-wide engine and framework state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContentStateCollection
{
    public const string Name = "Content and framework process state";
}

/// <summary>
/// A temporary folder with a copy of the sample game (or an empty game folder), an output folder,
/// a log capture, and the engine's and framework's static state restored on dispose.
/// </summary>
public sealed class ContentSandbox : IDisposable
{
    private static readonly Type[] StaticStateTypes = [typeof(AppConst), typeof(Pelo.Main)];
    private readonly List<(FieldInfo Field, object? Value)> _saved = new();

    public ContentSandbox(bool copyGame = true)
    {
        foreach (var type in StaticStateTypes)
        {
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            {
                if (!field.IsLiteral && !field.IsInitOnly) _saved.Add((field, field.GetValue(null)));
            }
        }
        Root = Path.Combine(Path.GetTempPath(), "finora-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Game);
        if (copyGame) CopyFolder(RepositoryGameFolder(), Game);
        Application.Reset();
        Application.persistentDataPath = Path.Combine(Root, "persistent");
        Application.temporaryCachePath = Path.Combine(Root, "cache");
        ResetFrameworkConfig();
        Sharper.abnames.Clear();
    }

    public string Root { get; }
    public string Game => Path.Combine(Root, "game");
    public string Out => Path.Combine(Root, "out");
    public string Archive => Path.Combine(Root, "Finora.apk");
    public CaptureLogSink Log { get; } = new();

    /// <summary>A file of the output folder.</summary>
    public string OutFile(string relative) => Path.Combine(Out, relative);

    /// <summary>Runs the tool in-process; returns its exit code and what it printed.</summary>
    public (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ContentCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Builds the sandbox game into the output folder; fails the test when the build fails.</summary>
    public string Build(bool release = true, bool archive = true)
    {
        var args = new List<string> { "build", "--game", Game, "--out", Out };
        if (release) args.Add("--release");
        if (archive) args.AddRange(["--android-archive", Archive]);
        var (code, output, error) = Run(args.ToArray());
        Assert.True(code == 0, output + error);
        return output;
    }

    public void WriteGameFile(string relative, string text)
    {
        var path = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The repository's "game" folder, found from this source file (test output may live elsewhere).</summary>
    public static string RepositoryGameFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", SourceGameFolder.FolderName));

    public void Dispose()
    {
        foreach (var name in new[] { LuaMgr.ObjectName, MainScene.ObjectName })
        {
            var owner = GameObject.Find(name);
            if (owner != null) Finora.Engine.Core.Object.DestroyImmediate(owner);
        }
        AssetBundle.UnloadAllAssetBundles(true);
        Sharper.abnames.Clear();
        foreach (var (field, value) in _saved) field.SetValue(null, value);
        ResetFrameworkConfig();
        Application.Reset();
        Log.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { /* a file still open; the system cleans its temp folder */ }
    }

    // The configuration object is read once per process; each boot here needs a fresh one.
    private static void ResetFrameworkConfig() =>
        typeof(FrameworkConfig).GetField("_instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
