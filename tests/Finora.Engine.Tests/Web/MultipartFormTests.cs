/*
 * Posts multipart forms to the local server and checks what its own form parser makes of them.
 * PostForm sends the sections to /form, which answers with one text line per parsed part, so the
 * tests compare plain strings. The test for a null list goes to /echo instead, because it looks at
 * the raw body.
 */
using System.Text;
using Finora.Engine.Tests.Platform;

namespace Finora.Engine.Tests.Web;

/// <summary>Multipart form uploads as a real ASP.NET Core server parses them.</summary>
[Collection(EngineGlobalStateCollection.Name)]
public sealed class MultipartFormTests(WebTestServer server) : IClassFixture<WebTestServer>
{
    /// <summary>
    /// Returns the server's lines with fields first and files after them, whatever order the
    /// sections had. A request that does not succeed fails the test here, before any line is
    /// compared.
    /// </summary>
    private string[] PostForm(List<IMultipartFormSection> sections, out string? contentType)
    {
        var upload = new UploadHandlerMultipartForm(sections);
        using var request = new WebRequest(server.BaseUrl + "/form", WebRequest.kHttpVerbPOST, new DownloadHandlerBuffer(), upload);
        MainThreadPump.Until(request.SendWebRequest());
        Assert.Equal(WebRequestResult.Success, request.result);
        contentType = request.GetResponseHeader("X-Content-Type");
        // The server sends back the Content-Type it received, so this proves that the header
        // announces the same boundary as the upload handler's.
        Assert.Equal("multipart/form-data; boundary=" + upload.Boundary, contentType);
        return request.downloadHandler!.text!.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Fields_and_files_arrive_with_names_values_file_names_and_types()
    {
        var parts = PostForm(
        [
            new MultipartFormDataSection("player", "渔夫"),
            new MultipartFormDataSection("raw", [0x41, 0x42]),
            new MultipartFormFileSection("shot", [1, 2, 255], "shot.png", "image/png"),
            new MultipartFormFileSection([7]),
        ], out _);

        // Files are listed as hex, so 1, 2, 255 reads 0102FF, while the raw field 0x41, 0x42 reads
        // as the text AB. The filter drops the line whose name is empty, which shows as two spaces
        // after "file".
        Assert.Equal(
        [
            "field player 渔夫",
            "field raw AB",
            "file shot shot.png image/png 0102FF",
        ], parts.Where(p => !p.StartsWith("file  ", StringComparison.Ordinal)));
        // An unnamed file section keeps its default file name and content type.
        Assert.Contains(parts, p => p.EndsWith(" file.dat application/octet-stream 07", StringComparison.Ordinal));
    }

    [Fact]
    public void Quotes_and_line_breaks_in_names_cannot_forge_part_headers()
    {
        var parts = PostForm(
        [
            new MultipartFormDataSection("a\"\r\nX-Evil: 1", "v"),
            new MultipartFormFileSection("f", "x"u8.ToArray(), "evil\".txt\r\n", "text/plain"),
        ], out _);

        // A raw quote would end the quoted name and a raw line break would begin a new header.
        // They arrive as %22, %0D and %0A, which the parser leaves as they are; 78 is the hex of
        // "x". A line break that got through would also raise the count, since PostForm splits on
        // it.
        Assert.Equal(2, parts.Length);
        Assert.Equal("field a%22%0D%0AX-Evil: 1 v", parts[0]);
        Assert.Equal("file f evil%22.txt%0D%0A text/plain 78", parts[1]);
    }

    [Fact]
    public void A_null_list_sends_a_closed_form_with_no_parts()
    {
        var upload = new UploadHandlerMultipartForm(null);
        using var request = new WebRequest(server.BaseUrl + "/echo", WebRequest.kHttpVerbPOST, new DownloadHandlerBuffer(), upload);
        MainThreadPump.Until(request.SendWebRequest());

        var body = Encoding.UTF8.GetString(request.downloadHandler!.data!);
        Assert.StartsWith("--" + upload.Boundary, body);
        // The final delimiter is the boundary with two more dashes. A body made of that delimiter
        // alone meets this check and the one before it.
        Assert.EndsWith("--" + upload.Boundary + "--\r\n", body);
        Assert.DoesNotContain("Content-Disposition", body);
    }
}
