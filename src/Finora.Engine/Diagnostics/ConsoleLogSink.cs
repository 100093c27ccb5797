namespace Finora.Engine.Diagnostics;

/// <summary>Writes log lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogType type, string message, DateTime time)
    {
        var line = LogLine.Format(type, message, time);
        if (type >= LogType.Error) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }
}
