namespace Finora.Content.Sources;

/// <summary>One Lua script of the game: its name in the script bundle and its file.</summary>
/// <param name="Name">Path relative to the game folder, "/" separated, without ".lua" and without "Assets/".</param>
/// <param name="FullPath">The script file.</param>
internal sealed record ScriptSource(string Name, string FullPath)
{
    /// <summary>The text asset name the script loader asks the main script bundle for.</summary>
    public string AssetName => "Assets/" + Pelo.BuildConst.luaTxtTempDirName + "/" + Name + ".lua.bytes";
}
