using System.Text;
using Finora.Engine;

namespace Pelo;

public static partial class Util
{
    /// <summary>The whole file as text.</summary>
    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>The file's text to <paramref name="actionResult"/>: by web request on Android, read directly elsewhere.</summary>
    public static void GetFileDataString(string path, Action<string>? actionResult)
    {
        if (IsAndroid())
        {
            UCWebRequest.Instance.DownloadFileDataString(path, actionResult!);
            return;
        }
        var text = File.ReadAllText(path);
        actionResult?.Invoke(text);
    }

    /// <summary>The file's bytes to <paramref name="actionResult"/>: by web request on Android, read directly elsewhere.</summary>
    public static void GetFileDataBytes(string path, Action<byte[]>? actionResult)
    {
        if (IsAndroid())
        {
            UCWebRequest.Instance.DownloadFileDataBytes(path, actionResult!);
            return;
        }
        var bytes = File.ReadAllBytes(path);
        actionResult?.Invoke(bytes);
    }

    public static bool FileExists(string fullPath) => File.Exists(fullPath);

    /// <summary>Creates the folder and its missing parents; false (and an error line) when that fails.</summary>
    public static bool CreateFoler(string folderPath)
    {
        try
        {
            if (!Directory.Exists(folderPath)) Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("尝试创建文件夹失败:" + e);
            return false;
        }
    }

    /// <summary>The bytes from <paramref name="startPos"/> up to <paramref name="endPos"/> (see <see cref="Vg_Tools.Readbytes"/>).</summary>
    public static byte[] Readbytes(byte[] bytes, int startPos, int endPos) => Vg_Tools.Readbytes(bytes, startPos, endPos);

    /// <summary>
    /// A table file as a grid of <paramref name="column"/> columns: one row per non-empty line whose
    /// fields (split at any character of <paramref name="sign"/>) are exactly <paramref name="column"/>;
    /// other lines are skipped. A missing file gives an empty grid and a log line.
    /// </summary>
    public static string[,] ReadAssetTxtFile(string path, int column, string sign)
    {
        if (!File.Exists(path))
        {
            Debug.Log("ReadAssetTxtFile 没有找到文件:" + path);
            return new string[0, 0];
        }
        var separators = sign.ToCharArray();
        var rows = new List<string[]>();
        foreach (var piece in File.ReadAllText(path, Encoding.UTF8).Split('\n'))
        {
            if (piece.Length == 0 || piece == "\r") continue;
            var fields = piece.Split(separators);
            if (fields.Length != column) continue;
            fields[^1] = fields[^1].Replace("\r", "");
            rows.Add(fields);
        }
        // Only the rows that were read: a skipped line leaves no empty row at the end.
        var grid = new string[rows.Count, column];
        for (var r = 0; r < rows.Count; r++)
        {
            for (var c = 0; c < column; c++) grid[r, c] = rows[r][c];
        }
        return grid;
    }
}
