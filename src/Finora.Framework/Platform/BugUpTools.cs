using System.Text;
using Finora.Engine;

/// <summary>
/// The crash-report facade. Reports are written to "crash-reports.log" in the persistent data folder:
/// what <see cref="ReportException(Exception, string)"/> is given and, once
/// <see cref="EnableExceptionHandler"/> has connected it to the engine's log, every logged error and
/// exception at or above the auto-report level, each with the user id, scene and scene data set so far.
/// </summary>
public static class BugUpTools
{
    /// <summary>File name of the reports, in the persistent data folder.</summary>
    public const string ReportFileName = "crash-reports.log";

    /// <summary>Extra key/value pairs added to every report, from <see cref="SetLogCallbackExtrasHandler"/>.</summary>
    public delegate Dictionary<string, string> LogCallbackExtrasHandler();

    /// <summary>Called with every report written.</summary>
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> SceneData = new(StringComparer.Ordinal);
    private static ReportSink? _sink;
    private static string _appId = "", _userId = "", _channel = "", _version = "";
    private static int _scene;
    private static bool _debugMode, _autoQuit;
    private static LogType _autoReportLevel = LogType.Error;
    private static LogCallback? _logCallback;
    private static LogCallbackExtrasHandler? _extras;

    /// <summary>The report file of the current persistent folder.</summary>
    public static string ReportPath => Path.Combine(Application.persistentDataPath, ReportFileName);

    public static void InitWithAppId(string appId) => _appId = appId ?? "";

    public static void SetUserId(string userId) => _userId = userId ?? "";

    public static void SetScene(int sceneId) => _scene = sceneId;

    public static void AddSceneData(string key, string value)
    {
        lock (Gate) SceneData[key] = value;
    }

    public static void ConfigDebugMode(bool enable) => _debugMode = enable;

    /// <summary>When on, the application quits after reporting an uncaught exception.</summary>
    public static void ConfigAutoQuitApplication(bool autoQuit) => _autoQuit = autoQuit;

    public static void ConfigDefault(string channel, string version, string user, long delay)
    {
        _channel = channel ?? "";
        _version = version ?? "";
        if (!string.IsNullOrEmpty(user)) _userId = user;
    }

    /// <summary>Logged errors at or above this level are reported automatically (errors by default).</summary>
    public static void ConfigAutoReportLogLevel(LogType level) => _autoReportLevel = level;

    public static void RegisterLogCallback(LogCallback? callback) => _logCallback = callback;

    public static void SetLogCallbackExtrasHandler(LogCallbackExtrasHandler? handler) => _extras = handler;

    /// <summary>Connects the reports to the engine's log; a second call changes nothing.</summary>
    public static void EnableExceptionHandler()
    {
        lock (Gate)
        {
            if (_sink != null) return;
            _sink = new ReportSink();
            Debug.AddSink(_sink);
        }
    }

    /// <summary>Disconnects from the engine's log (tests, shutdown).</summary>
    public static void DisableExceptionHandler()
    {
        lock (Gate)
        {
            if (_sink == null) return;
            Debug.RemoveSink(_sink);
            _sink = null;
        }
    }

    public static void ReportException(Exception e, string message) =>
        Write("exception", message + ": " + e.GetType().FullName + ": " + e.Message, e.StackTrace ?? "", LogType.Exception, fromLog: false);

    public static void ReportException(string name, string reason, string stackTrace) =>
        Write("exception", name + ": " + reason, stackTrace ?? "", LogType.Exception, fromLog: false);

    /// <summary>A tagged line in the engine's log (debug mode only, as the crash service prints its own logs).</summary>
    public static void DebugLog(string tag, string format, params object?[] args)
    {
        if (_debugMode) Debug.Log("[BugUp] " + tag + " " + Debug.SafeFormat(format, args));
    }

    /// <summary>A line in the engine's log at the given level.</summary>
    public static void PrintLog(LogType level, string format, params object?[] args)
    {
        var text = Debug.SafeFormat(format, args);
        switch (level)
        {
            case LogType.Log: Debug.Log(text); break;
            case LogType.Warning: Debug.LogWarning(text); break;
            default: Debug.LogError(text); break;
        }
    }

    /// <summary>Back to nothing set (tests).</summary>
    public static void Reset()
    {
        DisableExceptionHandler();
        lock (Gate) SceneData.Clear();
        _appId = _userId = _channel = _version = "";
        _scene = 0;
        _debugMode = _autoQuit = false;
        _autoReportLevel = LogType.Error;
        _logCallback = null;
        _extras = null;
    }

    [ThreadStatic] private static bool _writing;

    private static void Write(string kind, string condition, string stackTrace, LogType type, bool fromLog)
    {
        if (_writing) return; // a failure while reporting must not report itself
        _writing = true;
        try
        {
            var report = new StringBuilder();
            report.Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff")).Append(' ').Append(kind).Append(" [").Append(type).Append("] ")
                .Append(condition).Append('\n');
            report.Append("  app=").Append(_appId).Append(" user=").Append(_userId).Append(" channel=").Append(_channel)
                .Append(" version=").Append(_version).Append(" scene=").Append(_scene).Append('\n');
            lock (Gate)
            {
                foreach (var (key, value) in SceneData) report.Append("  ").Append(key).Append('=').Append(value).Append('\n');
            }
            if (_extras?.Invoke() is { } extras)
            {
                foreach (var (key, value) in extras) report.Append("  ").Append(key).Append('=').Append(value).Append('\n');
            }
            foreach (var line in stackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries)) report.Append("    ").Append(line.TrimEnd()).Append('\n');
            lock (Gate)
            {
                Directory.CreateDirectory(Application.persistentDataPath);
                File.AppendAllText(ReportPath, report.ToString());
            }
            _logCallback?.Invoke(condition, stackTrace, type);
            if (_autoQuit && type == LogType.Exception && !fromLog) Application.Quit(1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("crash report not written: " + e.Message);
        }
        finally
        {
            _writing = false;
        }
    }

    private sealed class ReportSink : ILogSink
    {
        public void Write(LogType type, string message, DateTime time)
        {
            if (type < _autoReportLevel) return;
            var newline = message.IndexOf('\n');
            var condition = newline < 0 ? message : message[..newline];
            var stack = newline < 0 ? "" : message[(newline + 1)..];
            BugUpTools.Write("log", condition, stack, type, fromLog: true);
        }
    }
}
