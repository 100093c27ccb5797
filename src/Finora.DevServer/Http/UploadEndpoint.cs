using Microsoft.AspNetCore.Http;

namespace Finora.DevServer.Http;

/// <summary>PUT and POST under "/upload/": stores the body as a file of the upload root and answers with it.</summary>
internal static class UploadEndpoint
{
    public static async Task StoreAsync(DevHttpServer server, HttpContext context, string path)
    {
        var full = SafePath.Resolve(server.UploadRoot, path);
        if (full is null)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        await File.WriteAllBytesAsync(full, body.ToArray(), context.RequestAborted);
        context.Response.ContentType = context.Request.ContentType is { Length: > 0 } type ? type : "application/octet-stream";
        await context.Response.Body.WriteAsync(body.ToArray(), context.RequestAborted);
    }
}
