using Finora.Engine;

namespace Pelo;

/// <summary>The scripts' profiling hooks; this build keeps the sample names and records nothing.</summary>
public class KoProfiler
{
    public static bool IsDevBuild = false;
    public static bool IsEditor = false;
    public static bool canPrintPoolsSize = true;
    public static float printPoolsSizeInterval = 10.0f;
    public static bool IsEnableCustomProfiler = false;

    /// <summary>Sample names by id.</summary>
    public static readonly Dictionary<int, string> _luaSamplerNameDict = new();

    /// <summary>Adds a sample name; an id already present throws <see cref="ArgumentException"/>.</summary>
    public static void AddLubindSamplerDict(int id, string name) => _luaSamplerNameDict.Add(id, name);

    /// <summary>The name under <paramref name="id"/>, or "" when there is none.</summary>
    public static string GetSamplerNameById(int id) => _luaSamplerNameDict.TryGetValue(id, out var name) ? name : "";

    public static void BeginLuaSample(int nameId) => GetSamplerNameById(nameId);

    public static void BeginSample(string name) { }

    public static void EndSample() { }

    public static void RecordValue(string valueName, int value, bool isLog) { }

    public static void RecordValue(string valueName, float value, bool isLog) { }

    public static void RecordValue(string valueName, Vector3 value, bool isLog) { }

    public static void RecordValue(string valueName, string value, bool isLog) { }
}
