namespace Finora.Engine.Diagnostics;

/// <summary>Receives every formatted log line; sinks must not throw.</summary>
public interface ILogSink
{
    void Write(LogType type, string message, DateTime time);
}

/// <summary>A sink that gets every error, also those the log only counts, and none of the count lines.</summary>
public interface IEveryErrorSink : ILogSink;
