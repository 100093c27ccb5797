namespace Pelo;

/// <summary>Folder kinds understood by <see cref="Util.GetPlatformPath(Vg_PlatformPathType, string)"/>.</summary>
public enum Vg_PlatformPathType
{
    PPT_None = 0,
    PPT_StreamingPath = 1,
    PPT_FileStreamingPath = 2,
    PPT_PersistentDataPath = 3,
    PPT_TemporaryCachePath = 4,
    PPT_DataPath = 5,
}
