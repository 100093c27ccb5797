namespace Finora.Engine.Diagnostics;

/// <summary>The one layout of a log line shared by the console and file sinks.</summary>
public static class LogLine
{
    public static string Format(LogType type, string message, DateTime time)
    {
        var level = type switch
        {
            LogType.Warning => "WARN ",
            LogType.Error => "ERROR",
            LogType.Exception => "EXCEP",
            _ => "INFO ",
        };
        return $"{time:HH:mm:ss.fff} {level} {message}";
    }
}
