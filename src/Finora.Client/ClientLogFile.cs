using Finora.Engine;

namespace Finora.Client;

/// <summary>
/// The run's log file in the persistent folder: "Player.log", the previous run's kept as
/// "Player-prev.log", so the file never grows from run to run.
/// </summary>
internal static class ClientLogFile
{
    public const string FileName = "Player.log";
    public const string PreviousFileName = "Player-prev.log";

    /// <summary>Starts logging to the file; null (with a warning on the console) when the folder is not writable.</summary>
    public static FileLogSink? Open()
    {
        var folder = Application.persistentDataPath;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
            var sink = new FileLogSink(path);
            Debug.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Log file {path} cannot be written ({e.Message}); logging to the console only");
            return null;
        }
    }

    public static void Close(FileLogSink? sink)
    {
        if (sink is null) return;
        Debug.RemoveSink(sink);
        sink.Dispose();
    }
}
