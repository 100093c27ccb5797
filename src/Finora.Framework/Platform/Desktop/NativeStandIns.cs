using Finora.Engine;

namespace Pelo;

/// <summary>
/// Puts the desktop stand-ins of the native side in place for the platform being run: the Java side
/// under Android, the iOS functions under iOS, the PC SDK on the desktop player and in the editor.
/// </summary>
public static class NativeStandIns
{
    /// <param name="platform">The platform being run (emulated or real).</param>
    /// <param name="accountServer">The PC SDK's account server; no PC SDK without one.</param>
    public static void Install(RuntimePlatform platform, Uri? accountServer)
    {
        switch (platform)
        {
            case RuntimePlatform.Android:
                DesktopAndroidSide.Install();
                break;
            case RuntimePlatform.IPhonePlayer:
                IosPlatform.NativeSide = new DesktopIosSide();
                break;
            default:
                // An SDK of an earlier start in this process (tests) must not ask a server that has gone.
                (PCPlatform.Sdk as IDisposable)?.Dispose();
                PCPlatform.Sdk = accountServer is null ? null : new DesktopPcSdk(accountServer);
                break;
        }
    }

    /// <summary>Removes every stand-in (tests).</summary>
    public static void Uninstall()
    {
        DesktopAndroidSide.Uninstall();
        IosPlatform.NativeSide = null;
        (PCPlatform.Sdk as IDisposable)?.Dispose();
        PCPlatform.Sdk = null;
    }
}
