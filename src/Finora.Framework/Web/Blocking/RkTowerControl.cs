using Finora.Engine;
using Pelo;

namespace Rk.Assets.Scripts.LuaCall;

/// <summary>Runs the frame-task transfers of <see cref="HttpNetWork"/> on its scene object "RkTowerControl".</summary>
public sealed class RkTowerControl : Behaviour
{
    public static RkTowerControl? instance;

    /// <summary>The live instance, created with its scene object when absent or destroyed.</summary>
    public static RkTowerControl getInstance() => ServiceObject.Get(ref instance, "RkTowerControl");

    public void WWWDownloadFile(string url, Action<byte[]>? a) =>
        StartFrameTask(HttpNetWork.getInstance().WWWDownloadFile(url, a));

    public void UploadFile(string url, byte[]? bytes, Action? action, string metype = "PUT", string contentType = "text/xml") =>
        StartFrameTask(HttpNetWork.getInstance().UploadFile(url, bytes, action, metype, contentType));

    public void DownloadTextureFile(string url, Action<bool, Texture2D?>? action, string metype = "GET", string contentType = "text/xml") =>
        StartFrameTask(HttpNetWork.getInstance().DownloadTextureFile(url, action, metype, contentType));

    /// <summary>Receiver of the native "quit" message: asks the engine to quit; msg is not used.</summary>
    public void GameQuit(string msg) => Application.Quit();
}
