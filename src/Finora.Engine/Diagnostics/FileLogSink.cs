namespace Finora.Engine.Diagnostics;

/// <summary>Appends log lines to a file, flushing each line so a crash keeps what was logged.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogType type, string message, DateTime time)
    {
        lock (_gate) _writer.WriteLine(LogLine.Format(type, message, time));
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
