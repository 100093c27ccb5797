/*
 * Exercises IosPlatform's two directions. Answers are fed to CallCSharpFunc and followed to the
 * named Lua function, or to GamePlatform.MissRegisterCallBack when no Lua name is given. Outward
 * calls go to the simulated iOS side, which answers either at once as a return value or later as a
 * message delivered on a frame. BridgeWorld supplies the Lua recorder and the log, and resets the
 * shared native state afterwards.
 */
using Finora.Engine;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.Platform;

/// <summary>The iOS bridge: its native answers, the fallback for answers without a Lua target, and the outward calls.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class IosPlatformTests : IDisposable
{
    private readonly BridgeWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("onInitSDKCallBack", true)]
    [InlineData("onPayCallBack", false)]
    public void An_answer_without_lua_name_reaches_the_fallback_and_the_bus_only_for_the_sdk_setup(string cbKey, bool broadcast)
    {
        // With two dollar signs, single braces are plain JSON and the doubled ones insert cbKey.
        var data = $$"""{"LuaName":"","MethodName":"","CbKey":"{{cbKey}}","Code":0}""";
        string? heard = null;
        Action<string> listener = d => heard = d;
        Messenger<string>.AddListener(NativeCallables.InitSdkEvent, listener);
        try
        {
            IosPlatform.Instance.CallCSharpFunc(data);
        }
        finally
        {
            Messenger<string>.RemoveListener(NativeCallables.InitSdkEvent, listener);
        }
        // Lua's fallback receives the answer in both rows; the event bus and its log line are
        // expected for onInitSDKCallBack alone.
        Assert.Equal(["GamePlatform.MissRegisterCallBack:" + data], _world.Got());
        Assert.Equal(broadcast ? data : null, heard);
        Assert.Equal(broadcast, _world.Log.Contains("IosPlatform CallPureCSharpFunc InitSDKCSharpCallBack" + data));
        Assert.Contains("IosPlatform CallCSharpFunc" + data, _world.Log.Messages);
    }

    [Fact]
    public void An_answer_with_lua_name_reaches_that_function()
    {
        var data = """{"LuaName":"Game","MethodName":"OnLogin","CbKey":"k"}""";
        IosPlatform.Instance.CallCSharpFunc(data);
        Assert.Equal(["Game.OnLogin:" + data], _world.Got());
    }

    /// <summary>
    /// "0" is a real answer from the iOS side, while empty text is what comes back for an unknown
    /// function or on another platform.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "getChannelNoEa", DesktopIosSide.ChannelNo)]
    [InlineData(RuntimePlatform.IPhonePlayer, "appVersionCodeEa", DesktopIosSide.VersionCode)]
    [InlineData(RuntimePlatform.IPhonePlayer, "checkThirdAppInstalledEa", "0")]
    [InlineData(RuntimePlatform.IPhonePlayer, "noSuchFunction", "")]
    [InlineData(RuntimePlatform.Android, "getChannelNoEa", "")]
    [InlineData(RuntimePlatform.LinuxEditor, "getChannelNoEa", "")]
    public void Immediate_calls_reach_the_ios_side_only_on_ios(RuntimePlatform platform, string function, string expected)
    {
        Application.platform = platform;
        // The iOS side is installed in every row, even when the application claims another
        // platform. An empty result there therefore comes from the platform and not from a missing
        // native side.
        NativeStandIns.Install(RuntimePlatform.IPhonePlayer, null);
        Assert.Equal(expected, IosPlatform.Instance.CallOCFuncEa(function, "{}"));
        Assert.Contains("CallOCFuncEa:" + function + "|{}", _world.Log.Messages);
    }

    [Fact]
    public void Later_answers_of_the_ios_side_come_back_through_the_message_path()
    {
        Application.platform = RuntimePlatform.IPhonePlayer;
        NativeStandIns.Install(RuntimePlatform.IPhonePlayer, null);
        IosPlatform.Instance.CallOCFunc("login", "Game", "OnLogin", "k7", "{}");
        // The log joins function name and callback key with nothing between them: "login" and "k7"
        // give "logink7".
        Assert.Contains("CallOCFunc:logink7|{}", _world.Log.Messages);
        Assert.Empty(_world.Got()); // not before the next frame
        _world.Host.Step(1, 1f / 60f);
        var got = Assert.Single(_world.Got());
        Assert.StartsWith("Game.OnLogin:{\"LuaName\":\"Game\",\"MethodName\":\"OnLogin\",\"CbKey\":\"k7\",\"Code\":0", got);
    }
}
