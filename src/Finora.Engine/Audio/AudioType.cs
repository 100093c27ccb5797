namespace Finora.Engine.Audio;

/// <summary>Audio file formats, with the engine's usual numeric values (Lua passes the numbers).</summary>
public enum AudioType
{
    /// <summary>Format taken from the data itself (WAV or Ogg Vorbis).</summary>
    UNKNOWN = 0,
    ACC = 1,
    AIFF = 2,
    IT = 10,
    MOD = 12,
    MPEG = 13,
    OGGVORBIS = 14,
    S3M = 17,
    WAV = 20,
    XM = 21,
    XMA = 22,
    VAG = 23,
    AUDIOQUEUE = 24,
}
