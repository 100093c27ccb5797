/*
 * Runs PCPlatform and the desktop SDK against a real DevHttpServer started for each test. Install
 * sets the signing secret and connects the SDK to the server; CallCSharpSdkFunc then starts an
 * operation, whose answer reaches Lua on a later frame. Tests step frames until BridgeWorld has
 * recorded the answer, then read its JSON through Answers. The secret travels in an environment
 * variable, which is process-wide and cleared on disposal.
 */
using System.Text.Json;
using Finora.DevServer.Http;
using Finora.Engine;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.Platform;

/// <summary>The PC bridge: its dispatch table, the answer's JSON, and the desktop SDK against the dev server's account API.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class PCPlatformTests : IAsyncLifetime
{
    private readonly BridgeWorld _world = new();
    private DevHttpServer _server = null!;
    private string _root = "";

    public async Task InitializeAsync()
    {
        // The random suffix gives each test its own folder, so accounts or files from one run
        // cannot affect another.
        _root = Path.Combine(Path.GetTempPath(), "finora-pc-" + Guid.NewGuid().ToString("N"));
        _server = await DevHttpServer.StartAsync(new DevHttpServerOptions { FileRoot = _root, PcSdkSecret = "dev-secret" });
    }

    /// <summary>
    /// The world, which uses the server, goes first, and the folder goes last because the server
    /// has it as its file root until it stops. Setting the variable to null removes it.
    /// </summary>
    public async Task DisposeAsync()
    {
        _world.Dispose();
        Environment.SetEnvironmentVariable(DesktopPcSdk.SecretVariable, null);
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Lua records "Game.OnX:" followed by the JSON, so the text is cut after the first colon;
    /// later colons belong to the JSON. The module and function names must not contain one.
    /// </summary>
    private JsonElement[] Answers() => _world.Got().Select(g => JsonDocument.Parse(g[(g.IndexOf(':') + 1)..]).RootElement).ToArray();

    private void Install(string? secret)
    {
        // The secret is set before the SDK is installed, so it is already there whenever the SDK
        // reads it. Null removes the variable, which gives the case without a secret.
        Environment.SetEnvironmentVariable(DesktopPcSdk.SecretVariable, secret);
        NativeStandIns.Install(RuntimePlatform.LinuxPlayer, _server.BaseAddress);
    }

    [Fact]
    public void The_answer_json_has_the_five_fields_in_order_with_code_as_a_number()
    {
        Assert.Equal("""{"LuaName":"Game","MethodName":"OnLogin","CbKey":"k","Code":0,"Result":"好"}""",
            PCPlatform.AnswerJson("Game", "OnLogin", "k", 0, "好"));
    }

    [Fact]
    public void A_name_outside_the_table_does_nothing()
    {
        Install("dev-secret");
        // The count is taken after Install, so requests made during setup are not blamed on the
        // call under test.
        var before = _server.Requests.All.Count;
        PCPlatform.Instance.CallCSharpSdkFunc("doSomethingElse", "Game", "OnX", "k");
        // No answer is expected, so there is nothing to wait for; a few frames give an unwanted
        // one the chance to show up.
        for (var i = 0; i < 5; i++) _world.Host.Step(1, 1f / 60f);
        Assert.Empty(_world.Got());
        Assert.Equal(before, _server.Requests.All.Count);
    }

    [Fact]
    public void Visitor_registration_token_info_and_logout_go_through_the_account_api()
    {
        Install("dev-secret");
        var pc = PCPlatform.Instance;
        // Each step waits for its answer before the next begins, since the later ones depend on
        // the session: the token and the account info need the registered visitor, and k5 needs
        // the logout to be complete.
        pc.CallCSharpSdkFunc("doRegistVisitor", "Game", "OnVisitor", "k1");
        _world.StepUntil(() => _world.Got().Length == 1, "the visitor answer");
        pc.CallCSharpSdkFunc("getAccessToken", "Game", "OnToken", "k2");
        _world.StepUntil(() => _world.Got().Length == 2, "the token answer");
        pc.CallCSharpSdkFunc("getAccountInfo", "Game", "OnInfo", "k3");
        _world.StepUntil(() => _world.Got().Length == 3, "the info answer");
        pc.CallCSharpSdkFunc("doLogout", "Game", "OnLogout", "k4");
        _world.StepUntil(() => _world.Got().Length == 4, "the logout answer");
        pc.CallCSharpSdkFunc("getAccessToken", "Game", "OnToken", "k5");
        _world.StepUntil(() => _world.Got().Length == 5, "the second token answer");

        var a = Answers();
        // The first four answers succeed; the fifth asks for a token after the logout and must be
        // refused, as checked below.
        Assert.All(a.Take(4), e => Assert.Equal(DesktopPcSdk.Ok, e.GetProperty("Code").GetInt32()));
        // Result is a string that itself contains JSON, so it has to be parsed a second time to
        // reach the token and userId.
        var visitor = JsonDocument.Parse(a[0].GetProperty("Result").GetString()!).RootElement;
        var token = visitor.GetProperty("token").GetString()!;
        Assert.Equal(token, a[1].GetProperty("Result").GetString());
        Assert.Equal(visitor.GetProperty("userId").GetString(), JsonDocument.Parse(a[2].GetProperty("Result").GetString()!).RootElement.GetProperty("userId").GetString());
        Assert.Equal(["k1", "k2", "k3", "k4", "k5"], a.Select(e => e.GetProperty("CbKey").GetString()));
        Assert.Equal(DesktopPcSdk.Refused, a[4].GetProperty("Code").GetInt32());
        // The access token reaches Lua but never the log.
        Assert.DoesNotContain(_world.Log.Messages, m => m.Contains(token));
        Assert.Contains(_world.Log.Messages, m => m.StartsWith("PCPlatform CallLuaFunc(){\"LuaName\":\"Game\",\"MethodName\":\"OnToken\""));
    }

    [Fact]
    public void Login_by_user_name_checks_the_password()
    {
        Install("dev-secret");
        var pc = PCPlatform.Instance;
        // Nothing in this test registers "ann" beforehand, so a first login with a new name is
        // expected to succeed; the second differs in the password alone.
        pc.CallCSharpSdkFunc("doLoginUsername", "Game", "OnLogin", "a", """{"userName":"ann","password":"pw"}""");
        _world.StepUntil(() => _world.Got().Length == 1, "the first login");
        pc.CallCSharpSdkFunc("doLoginUsername", "Game", "OnLogin", "b", """{"userName":"ann","password":"wrong"}""");
        _world.StepUntil(() => _world.Got().Length == 2, "the second login");
        var a = Answers();
        Assert.Equal(DesktopPcSdk.Ok, a[0].GetProperty("Code").GetInt32());
        Assert.Equal(DesktopPcSdk.Refused, a[1].GetProperty("Code").GetInt32());
    }

    [Theory]
    [InlineData(null, DesktopPcSdk.Refused)]
    [InlineData("wrong-secret", DesktopPcSdk.Refused)]
    [InlineData("dev-secret", DesktopPcSdk.Ok)]
    public void The_server_takes_only_requests_signed_with_its_secret(string? secret, int code)
    {
        // The server is started with "dev-secret", so the three rows cover no secret, a different
        // one and the matching one.
        Install(secret);
        PCPlatform.Instance.CallCSharpSdkFunc("doRegistVisitor", "Game", "OnVisitor", "k");
        _world.StepUntil(() => _world.Got().Length == 1, "the answer");
        Assert.Equal(code, Answers()[0].GetProperty("Code").GetInt32());
    }

    [Fact]
    public void Operations_the_desktop_sdk_lacks_answer_not_supported()
    {
        Install("dev-secret");
        // sendSMS is in the dispatch table, so unlike an unknown name it does produce an answer,
        // with the code NotSupported.
        PCPlatform.Instance.CallCSharpSdkFunc("sendSMS", "Game", "OnSms", "k", "{}");
        _world.StepUntil(() => _world.Got().Length == 1, "the answer");
        Assert.Equal(DesktopPcSdk.NotSupported, Answers()[0].GetProperty("Code").GetInt32());
    }

    [Fact]
    public void Sdk_answers_to_a_module_that_is_not_native_callable_are_dropped()
    {
        Install("dev-secret");
        PCPlatform.Instance.CallCSharpSdkFunc("sendSMS", "Other", "OnSms", "k", "{}");
        // Lua will record nothing here, so the log line is the signal that the answer has come and
        // been dropped; checking the empty list any earlier would prove nothing.
        _world.StepUntil(() => _world.Log.Messages.Any(m => m.StartsWith("PCPlatform dropped an SDK answer to Other")), "the drop");
        Assert.Empty(_world.Got());
    }

    [Fact]
    public void On_a_mobile_platform_the_sdk_operations_have_no_effect()
    {
        Install("dev-secret");
        // Set after Install, so the SDK and its server are ready and the platform is what holds
        // the operation back.
        Application.platform = RuntimePlatform.Android;
        PCPlatform.Instance.CallCSharpSdkFunc("doRegistVisitor", "Game", "OnVisitor", "k");
        for (var i = 0; i < 5; i++) _world.Host.Step(1, 1f / 60f);
        Assert.Empty(_world.Got());
        // An empty Lua list alone could mean a late answer; the account count shows that no
        // visitor was registered on the server either.
        Assert.Equal(0, _server.Accounts.Count);
    }
}
