namespace Finora.Engine.Platform;

/// <summary>The platform the player runs on, or emulates.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
}
