/*
 * Checks the two download handlers that turn a response body into an engine asset, against a live
 * local server. A test registers bytes with the server, which hands back a one-off address; Fetch
 * requests that address and runs main-thread work until the operation ends, and the test then
 * reads the asset off the handler. The tests driven by Decoders run once per handler and cover a
 * body that cannot be decoded and a 404.
 */
using Finora.Engine.Tests.Bundles;
using Finora.Engine.Tests.Platform;

namespace Finora.Engine.Tests.Web;

/// <summary>Download handlers that turn the body into an engine asset: textures and asset bundles.</summary>
[Collection(EngineGlobalStateCollection.Name)]
public sealed class DecodingDownloadHandlerTests(WebTestServer server) : IClassFixture<WebTestServer>
{
    /// <summary>
    /// Returns a request that has already ended, whether it succeeded or not; the caller disposes
    /// it. Waiting runs the queued main-thread work on the test's own thread and throws
    /// TimeoutException after 20 s.
    /// </summary>
    private static WebRequest Fetch(string url, DownloadHandler handler)
    {
        var request = new WebRequest(url, WebRequest.kHttpVerbGET, handler, null);
        MainThreadPump.Until(request.SendWebRequest());
        return request;
    }

    [Fact]
    public void Texture_handler_decodes_a_png_whose_pixels_stay_readable()
    {
        var url = server.Serve(AssetBundleTests.Png(3, 2, Color.blue));

        using var request = Fetch(url, new DownloadHandlerTexture());

        var texture = ((DownloadHandlerTexture)request.downloadHandler!).texture;
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.width, texture.height));
        // (2, 1) is the far corner of the 3 by 2 image, and reading it needs the pixels to be
        // still held after decoding.
        Assert.Equal(Color.blue, texture.GetPixel(2, 1));
    }

    [Fact]
    public void Asset_bundle_handler_opens_the_bundle_on_the_main_thread()
    {
        // The name is fresh on each run, so the name check below can only match the bundle built
        // here.
        var name = "web" + Guid.NewGuid().ToString("N") + ".bundle";
        var url = server.Serve(new AssetBundleBuilder(name).AddTextAsset("a.txt", "fish"u8.ToArray()).Build());

        using var request = Fetch(url, new DownloadHandlerAssetBundle());

        var bundle = ((DownloadHandlerAssetBundle)request.downloadHandler!).assetBundle;
        Assert.NotNull(bundle);
        try
        {
            Assert.Equal(name, bundle.name);
            Assert.Equal("fish", bundle.LoadAsset<TextAsset>("a.txt")!.text);
        }
        finally
        {
            // Runs even when an assertion fails, so the bundle does not stay loaded for later
            // tests in this process.
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Holds factories, not handlers, so each test case creates a handler of its own.
    /// </summary>
    public static TheoryData<string, Func<DownloadHandler>> Decoders => new()
    {
        { "texture", () => new DownloadHandlerTexture() },
        { "asset bundle", () => new DownloadHandlerAssetBundle() },
    };

    [Theory]
    [MemberData(nameof(Decoders))]
    public void A_body_that_does_not_decode_is_a_data_processing_error_with_no_asset(string kind, Func<DownloadHandler> create)
    {
        // Four bytes are shorter than the eight-byte PNG signature, yet the transfer itself
        // succeeds, so the error has to come from decoding.
        using var request = Fetch(server.Serve([1, 2, 3, 4]), create());

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.False(string.IsNullOrEmpty(request.error), kind);
        Assert.False(request.downloadHandler!.isDone);
        // The cast to object gives the switch arms a common type, as a texture and a bundle are
        // unrelated here.
        Assert.Null(request.downloadHandler switch
        {
            DownloadHandlerTexture t => (object?)t.texture,
            DownloadHandlerAssetBundle b => b.assetBundle,
            _ => throw new InvalidOperationException(kind),
        });
    }

    [Theory]
    [MemberData(nameof(Decoders))]
    public void A_404_decodes_nothing(string kind, Func<DownloadHandler> create)
    {
        // Serve registers names of 32 hex digits, so "none" can never match one and the route
        // answers 404.
        using var request = Fetch(server.BaseUrl + "/bytes/none", create());

        Assert.Equal((WebRequestResult.ProtocolError, 404L), (request.result, request.responseCode));
        Assert.False(request.downloadHandler!.isDone, kind);
    }
}
