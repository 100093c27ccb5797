/*
 * Answers requests for files below the file root, whole or as one byte range, and can spoil the
 * answer on purpose as the server's fault settings ask. ServeAsync resolves the path and either
 * answers 404 or hands over to SendAsync, which settles status and headers before it touches the
 * body. Without a body fault the file goes out in one call; otherwise a copy loop cuts it short,
 * flips bytes or stalls. Once the answer is done, ServeAsync may replace the file on disk, so
 * later requests see other content.
 */
using Microsoft.AspNetCore.Http;

namespace Finora.DevServer.Http;

/// <summary>Serves files of the file root with "Content-Length", "Content-MD5" and single byte ranges.</summary>
internal static class FileEndpoint
{
    private const int CopyChunk = 64 * 1024;

    public static async Task ServeAsync(DevHttpServer server, HttpContext context, string path)
    {
        var urlPath = context.Request.Path.Value ?? "";
        try
        {
            var full = SafePath.Resolve(server.Options.FileRoot, path);
            if (full is null || !File.Exists(full))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            await SendAsync(server, context, urlPath, new FileInfo(full));
        }
        finally
        {
            // Runs in the finally block, so a 404, a HEAD or an aborted send is counted too.
            if (server.Faults.CountAnswered(urlPath) is { } replacement)
            {
                var full = SafePath.Resolve(server.Options.FileRoot, path);
                if (full is not null)
                {
                    await File.WriteAllBytesAsync(full, replacement);
                    server.Digests.Forget(full);
                }
            }
        }
    }

    private static async Task SendAsync(DevHttpServer server, HttpContext context, string urlPath, FileInfo file)
    {
        var response = context.Response;
        var length = file.Length;
        var asked = server.Faults.IgnoresRanges(urlPath) ? null : context.Request.Headers.Range.ToString();
        var range = ByteRange.Parse(asked, length, out var satisfiable);
        if (!satisfiable)
        {
            response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            response.Headers.ContentRange = $"bytes */{length}";
            return;
        }
        var first = range?.First ?? 0;
        var count = range?.Length ?? length;
        response.StatusCode = range is null ? StatusCodes.Status200OK : StatusCodes.Status206PartialContent;
        if (range is { } r)
        {
            // A misstated range changes the header alone: bytes 200 to 299 are still sent, but
            // announced as 201-299.
            var stated = server.Faults.MisstatesRanges(urlPath) ? r.First + 1 : r.First;
            response.Headers.ContentRange = $"bytes {stated}-{r.Last}/{length}";
        }
        response.Headers.AcceptRanges = "bytes";
        // The digest covers the whole file on disk even in a partial answer, so bytes flipped
        // below no longer agree with it.
        response.Headers.ContentMD5 = server.Digests.Get(file);
        response.ContentType = "application/octet-stream";
        response.ContentLength = count;
        if (HttpMethods.IsHead(context.Request.Method)) return;

        var faults = server.Faults;
        var drop = faults.TakeDrop(urlPath);
        var hold = faults.HoldFor(urlPath);
        var corruption = faults.CorruptionFor(urlPath);
        if (drop is null && hold is null && corruption is null)
        {
            await response.SendFileAsync(file.FullName, first, count, context.RequestAborted);
            return;
        }
        await using var stream = file.OpenRead();
        stream.Position = first;
        // Both limits count from the start of the range, not of the file: with count 1000 and only
        // a hold of 500, 500 bytes go out before the stall.
        var remaining = Math.Min(count, Math.Min(drop ?? long.MaxValue, hold ?? long.MaxValue));
        var buffer = new byte[CopyChunk];
        while (remaining > 0)
        {
            // Taken before the read moves it, because Flip needs the file position of the chunk's
            // first byte.
            var position = stream.Position;
            var read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, remaining)), context.RequestAborted);
            if (read == 0) break;
            if (corruption is { } c) Flip(buffer.AsSpan(0, read), position, c.Offset, c.Count);
            await response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
            remaining -= read;
        }
        // Ending with fewer bytes than declared makes Kestrel close the connection once the bytes are out.
        await response.Body.FlushAsync(context.RequestAborted);
        // Stalls only while bytes are still owed; a hold of count or more lets the answer finish.
        if (hold is not null && count > hold.Value) await server.HoldUntilAbortedAsync(context);
    }

    /// <summary>Flips the bytes of chunk (which starts at file position chunkStart) that lie in [offset, offset + count).</summary>
    private static void Flip(Span<byte> chunk, long chunkStart, long offset, int count)
    {
        // A chunk at 65536 with offset 65530 and count 10 gives 65536 to 65540, so its first four
        // bytes flip; without overlap the loop does not run.
        var from = Math.Max(offset, chunkStart);
        var to = Math.Min(offset + count, chunkStart + chunk.Length);
        for (var position = from; position < to; position++) chunk[(int)(position - chunkStart)] ^= 0xFF;
    }
}
