using Finora.Engine.Audio;

namespace Finora.Lua.EngineClasses;

/// <summary>
/// The engine's sound classes for Lua, at the top level under their own names.
/// <see cref="EngineLuaClasses"/> includes them.
/// </summary>
public static class AudioLuaClasses
{
    /// <summary>The classes, compiled by the caller once per process.</summary>
    public static LuaClass[] All() =>
    [
        LuaBind.Class<AudioSource>().AllPublic().Build(),
        LuaBind.Class<AudioListener>().AllPublic().Build(),
        // Clips come from GetAudioClip; their samples stay on the engine's side.
        LuaBind.Class<AudioClip>()
            .Member(nameof(AudioClip.name)).Member(nameof(AudioClip.length)).Member(nameof(AudioClip.samples))
            .Member(nameof(AudioClip.channels)).Member(nameof(AudioClip.frequency))
            .Build(),
    ];
}
