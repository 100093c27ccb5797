using System.Security.Cryptography;
using System.Text;
using Finora.Engine;
using Finora.Lua;

public static partial class ExtendTools
{
    /// <summary>Adds a folder to the script loader's search list (at the front when <paramref name="front"/>); the path must be rooted.</summary>
    public static void AddSearchPath(string fullPath, bool front) => LuaFileLoader.Instance.AddSearchPath(LuaState.SearchPattern(fullPath), front);

    /// <summary>Removes a folder added with <see cref="AddSearchPath"/>.</summary>
    public static void RemoveSeachPath(string fullPath) => LuaFileLoader.Instance.RemoveSearchPath(LuaState.SearchPattern(fullPath));

    /// <summary>Whether bit <paramref name="index"/> (modulo 32) of <paramref name="value"/> is set.</summary>
    public static bool GetBitValue(int value, int index) => (value & (1 << (index & 31))) != 0;

    /// <summary>A new empty map of request headers.</summary>
    public static Dictionary<string, string> GetWWWHeaders() => new();

    /// <summary>HMAC-SHA256 of the UTF-8 message keyed with the UTF-8 secret, as 64 lower-case hexadecimal digits.</summary>
    public static string HMACSHA256(string secret, string message)
    {
        if (string.IsNullOrWhiteSpace(secret)) throw new ArgumentException("the secret is empty", nameof(secret));
        if (string.IsNullOrWhiteSpace(message)) throw new ArgumentException("the message is empty", nameof(message));
        return Convert.ToHexStringLower(System.Security.Cryptography.HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(message)));
    }

    /// <summary>The text at row <paramref name="i"/>, column <paramref name="j"/> of a table-file grid.</summary>
    public static string GetTwoArray(string[,] ta, int i, int j) => ta[i, j];

    /// <summary>
    /// Quits: nothing in the editor; elsewhere a full managed collection, the engine's quit, and on
    /// Android the activity's "exitGame".
    /// </summary>
    public static void Quit()
    {
        if (Application.isEditor) return;
        GC.Collect();
        Application.Quit();
        // Only an Android build has an activity to end; elsewhere the bridge would fail and log on every quit.
        if (Application.platform == RuntimePlatform.Android) AndroidPlatform.Instance.CallJavaActivityFunc("exitGame");
    }
}
