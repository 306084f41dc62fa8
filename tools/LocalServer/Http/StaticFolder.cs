using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace LocalServer.Http;

/// <summary>
/// Serves the files of one folder with standard HTTP/1.1 range answers: "Range: bytes=N-" or "bytes=N-M" gets 206
/// with "Content-Range", a start past the end gets 416, and with <see cref="IgnoreRange"/> every answer is a 200
/// with the whole file. Paths that leave the folder are not found.
/// </summary>
internal sealed class StaticFolder(string root)
{
    private readonly string _root = Path.GetFullPath(root);

    private volatile bool _ignoreRange;
    private long _bytesPerSecond;

    public bool IgnoreRange
    {
        get => _ignoreRange;
        set => _ignoreRange = value;
    }

    /// <summary>How fast bodies are sent, in bytes per second; 0 sends as fast as the connection takes them.</summary>
    public long BytesPerSecond
    {
        get => Interlocked.Read(ref _bytesPerSecond);
        set => Interlocked.Exchange(ref _bytesPerSecond, Math.Max(0, value));
    }

    public string? Find(string requestPath)
    {
        var relative = Uri.UnescapeDataString(requestPath.TrimStart('/'));
        if (relative.Length == 0)
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(_root, relative));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    public async Task ServeAsync(HttpContext context, string file)
    {
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        var length = stream.Length;
        var response = context.Response;
        response.ContentType = "application/octet-stream";
        var range = IgnoreRange ? null : ParseRange(context.Request.Headers.Range.ToString(), length);
        long start = 0, count = length;
        if (range is { } r)
        {
            if (r.Start >= length)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = $"bytes */{length}";
                return;
            }

            start = r.Start;
            count = Math.Min(r.End, length - 1) - start + 1;
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{start + count - 1}/{length}");
        }

        response.ContentLength = count;
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return;
        }

        stream.Position = start;
        var rate = BytesPerSecond;

        // At a set rate the body goes out in pieces of a twentieth of a second, each sent when the rate allows it.
        var buffer = new byte[rate > 0 ? (int)Math.Clamp(rate / 20, 1024, 1 << 16) : 1 << 16];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long sent = 0;
        while (count > 0)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), context.RequestAborted).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            if (rate > 0)
            {
                var due = TimeSpan.FromSeconds((double)sent / rate) - clock.Elapsed;
                if (due > TimeSpan.Zero)
                {
                    await Task.Delay(due, context.RequestAborted).ConfigureAwait(false);
                }
            }

            await response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted).ConfigureAwait(false);
            sent += read;
            count -= read;
        }
    }

    /// <summary>One "bytes=" range; anything else (several ranges, suffix ranges, junk) is served whole, as HTTP allows.</summary>
    private static (long Start, long End)? ParseRange(string header, long length)
    {
        const string unit = "bytes=";
        if (!header.StartsWith(unit, StringComparison.OrdinalIgnoreCase) || header.Contains(',', StringComparison.Ordinal))
        {
            return null;
        }

        var parts = header[unit.Length..].Split('-', 2);
        if (parts.Length != 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var start))
        {
            return null;
        }

        if (parts[1].Length == 0)
        {
            return (start, long.MaxValue);
        }

        return long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var end) && end >= start
            ? (start, end)
            : null;
    }
}
