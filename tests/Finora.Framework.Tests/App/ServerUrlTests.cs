/*
 * Checks how a server type and an index are turned into a configuration request address, and where
 * the addresses come from: set by code, read from environment variables or filled in by the
 * development setup. The constructor gives three server types known addresses in the static
 * ConfigServers table, and LaunchSceneManager.GetServerUrl reads them through
 * AppConst.CurServerType. Tests that need another table reset it first. The table and the
 * environment variables are shared by the whole process, so both are put back after use.
 */
using Finora.Engine;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.App;

/// <summary>The configuration-server addresses by server type, and the request address with its escaped query.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class ServerUrlTests : IDisposable
{
    private readonly FrameworkSandbox _box = new();

    public ServerUrlTests()
    {
        ConfigServers.Reset();
        ConfigServers.Set(ConfigServers.Neice, "http://neice.test:81");
        // The trailing slash is deliberate input: the expected addresses below still have a single
        // slash before "api".
        ConfigServers.Set(ConfigServers.Waice, "http://waice.test:82/");
        ConfigServers.Set(ConfigServers.Waiwang, "https://one.test", "https://two.test");
    }

    public void Dispose()
    {
        ConfigServers.Reset();
        _box.Dispose();
    }

    [Theory]
    [InlineData("Neice", 0, 1, "http://neice.test:81/api/ios/Config/getresult?SubpackageNo=p&Version=v")]
    [InlineData("Waice", 0, 1, "http://waice.test:82/api/ios/Config/getresult?SubpackageNo=p&Version=v")]
    [InlineData("Waice2", 3, 1, "http://waice.test:82/api/ios/Config/getresult?SubpackageNo=p&Version=v")]
    [InlineData("Waiwang", 0, 2, "https://one.test/api/ios/Config/getresult?SubpackageNo=p&Version=v")]
    [InlineData("Waiwang", 1, 2, "https://two.test/api/ios/Config/getresult?SubpackageNo=p&Version=v")]
    [InlineData("Waiwang", 7, 2, "https://two.test/api/ios/Config/getresult?SubpackageNo=p&Version=v")] // beyond the end: the last
    [InlineData("", 0, 2, "https://one.test/api/ios/Config/getresult?SubpackageNo=p&Version=v")] // any other type is "Waiwang"
    public void Each_server_type_has_its_addresses(string serverType, int index, int count, string url)
    {
        AppConst.CurServerType = serverType;
        Assert.Equal(url, LaunchSceneManager.GetServerUrl("p", "v", index, out var urlCount));
        Assert.Equal(count, urlCount);
        Assert.Contains("[CLogin] useServer: " + serverType, _box.Log.Messages);
    }

    /// <summary>
    /// Escaping keeps a value inside its own parameter: the "&amp;" and "=" of "a&amp;Version=9"
    /// become %26 and %3D, so no second Version appears. A space becomes %20 rather than "+", a
    /// real "+" becomes %2B, and other text is escaped as its UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData("10011001001", "1", "SubpackageNo=10011001001&Version=1")]
    [InlineData("a&Version=9", "1 2", "SubpackageNo=a%26Version%3D9&Version=1%202")]
    [InlineData("渠道/#?", "v+1", "SubpackageNo=%E6%B8%A0%E9%81%93%2F%23%3F&Version=v%2B1")]
    public void Query_values_are_url_escaped(string packageNo, string versionCode, string query)
    {
        AppConst.CurServerType = "Neice";
        Assert.EndsWith("?" + query, LaunchSceneManager.GetServerUrl(packageNo, versionCode, 0, out _));
    }

    [Fact]
    public void No_address_is_built_in()
    {
        ConfigServers.Reset();
        // The reset alone is not enough, since addresses can also come from the environment; a
        // variable set on the machine running the tests would otherwise supply one.
        foreach (var type in new[] { "Neice", "Waice", "Waiwang" })
        {
            Environment.SetEnvironmentVariable(ConfigServers.VariablePrefix + type.ToUpperInvariant(), null);
        }
        AppConst.CurServerType = "Waiwang";
        Assert.Equal("", LaunchSceneManager.GetServerUrl("p", "v", 0, out var count));
        Assert.Equal(0, count);
    }

    [Fact]
    public void Addresses_come_from_the_environment_and_the_dev_setup_fills_only_what_is_unset()
    {
        ConfigServers.Reset();
        // Two addresses in one variable are separated by a semicolon, and the space after it must
        // not end up in the second address.
        Environment.SetEnvironmentVariable("FINORA_CONFIG_SERVER_WAIWANG", "https://a.test; https://b.test");
        try
        {
            ConfigServers.UseWhereUnset("http://127.0.0.1:1", "http://127.0.0.1:2");
            // Waiwang keeps its two environment addresses, while Neice, which had none, takes the
            // first development address. For returns templates, with {0} and {1} still to be
            // filled by the package number and version.
            Assert.Equal(["https://a.test/api/ios/Config/getresult?SubpackageNo={0}&Version={1}", "https://b.test/api/ios/Config/getresult?SubpackageNo={0}&Version={1}"],
                ConfigServers.For("Waiwang"));
            Assert.Equal(["http://127.0.0.1:1/api/ios/Config/getresult?SubpackageNo={0}&Version={1}"], ConfigServers.For("Neice"));
            Assert.Throws<ArgumentException>(() => ConfigServers.Set("Neice", "ftp://x.test"));
        }
        finally
        {
            // Environment variables last as long as the process, so this one is removed even when
            // an assertion fails.
            Environment.SetEnvironmentVariable("FINORA_CONFIG_SERVER_WAIWANG", null);
        }
    }
}
