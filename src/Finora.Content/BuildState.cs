using System.Text.Json;

namespace Finora.Content;

/// <summary>Input fingerprints of the last successful run of each step, kept in the output folder.</summary>
internal sealed class BuildState
{
    private readonly OutputFolder _output;
    private readonly Dictionary<string, string> _steps;

    private BuildState(OutputFolder output, Dictionary<string, string> steps)
    {
        _output = output;
        _steps = steps;
    }

    /// <summary>The saved state; a missing or unreadable file means every step runs.</summary>
    public static BuildState Load(OutputFolder output)
    {
        Dictionary<string, string>? steps = null;
        try
        {
            if (output.Exists(ContentLayout.StateFile))
                steps = JsonSerializer.Deserialize<Dictionary<string, string>>(output.ReadAllBytes(ContentLayout.StateFile));
        }
        catch (JsonException)
        {
            // A damaged state file only costs a full rebuild.
        }
        return new BuildState(output, steps ?? new Dictionary<string, string>());
    }

    public bool IsUpToDate(string step, string fingerprint) => _steps.TryGetValue(step, out var saved) && saved == fingerprint;

    /// <summary>Records a finished step and saves at once, so an interrupted build keeps what it finished.</summary>
    public void Record(string step, string fingerprint)
    {
        _steps[step] = fingerprint;
        Save();
    }

    public void Forget(string step)
    {
        if (_steps.Remove(step)) Save();
    }

    private void Save() =>
        _output.Write(ContentLayout.StateFile, JsonSerializer.SerializeToUtf8Bytes(_steps, new JsonSerializerOptions { WriteIndented = true }));
}
