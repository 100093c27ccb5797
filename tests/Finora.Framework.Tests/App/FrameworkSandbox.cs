using System.Reflection;
using Finora.Engine;
using Pelo;

namespace Finora.Framework.Tests.App;

/// <summary>Tests that touch the process-wide framework state run one at a time in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkStateCollection
{
    public const string Name = "Framework process state";
}

/// <summary>
/// A temporary engine data, persistent and cache folder with the application pointed at them,
/// a log capture, and the framework's static switches restored on dispose.
/// </summary>
public sealed class FrameworkSandbox : IDisposable
{
    private static readonly Type[] StaticStateTypes = [typeof(AppConst), typeof(Pelo.Main)];
    private readonly List<(FieldInfo Field, object? Value)> _saved = new();

    public string Root { get; }
    /// <summary>The content folder; the engine data folder everywhere but on emulated Android.</summary>
    public string DataPath => Path.Combine(Root, "data");
    public string PersistentPath => Path.Combine(Root, "persistent");
    public CaptureLogSink Log { get; } = new();

    public FrameworkSandbox(RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        foreach (var type in StaticStateTypes)
        {
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            {
                if (!field.IsLiteral && !field.IsInitOnly) _saved.Add((field, field.GetValue(null)));
            }
        }
        Root = Path.Combine(Path.GetTempPath(), "finora-fw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(PersistentPath);
        Application.Reset();
        Application.platform = platform;
        // The engine data folder follows the content folder (on emulated Android it is the package archive).
        Application.contentPath = DataPath;
        Application.persistentDataPath = PersistentPath;
        Application.temporaryCachePath = Path.Combine(Root, "cache");
        FrameworkConfig.ResetForTests();
    }

    /// <summary>Writes a file below the sandbox root, creating its folders.</summary>
    public string Write(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        foreach (var (field, value) in _saved) field.SetValue(null, value);
        FrameworkConfig.ResetForTests();
        Application.Reset();
        Log.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { /* a file still open in the test; the temp folder is cleaned by the system */ }
    }
}
