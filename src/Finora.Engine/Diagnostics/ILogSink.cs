namespace Finora.Engine.Diagnostics;

/// <summary>Receives every formatted log line; sinks must not throw.</summary>
public interface ILogSink
{
    void Write(LogType type, string message, DateTime time);
}
