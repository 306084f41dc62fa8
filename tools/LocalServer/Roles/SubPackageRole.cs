using System.Collections.Concurrent;
using System.Text;
using LocalServer.Http;
using Microsoft.AspNetCore.Http;

namespace LocalServer.Roles;

/// <summary>
/// The sub-package files of the packer's output on the HTTP role: "subpackage/subpackage.txt" and
/// "subpackage/{version}/{name}", as plain files with standard range answers (queries such as "?rand=" ignored), at
/// a chosen rate so that a client's speed limit can be seen. Faults per path go through the server's own; this role
/// adds a list whose title is another word and a file answered complete but cut to half its length.
/// </summary>
public sealed class SubPackageRole
{
    public const string Prefix = "/subpackage/";
    public const string ListPath = "/subpackage/subpackage.txt";

    private readonly StaticFolder _files;
    private readonly ConcurrentDictionary<string, bool> _truncated = new(StringComparer.Ordinal);
    private volatile bool _wrongTitle;

    public SubPackageRole(LoopbackHttpServer server, string packedFolder)
    {
        ArgumentNullException.ThrowIfNull(server);
        _files = new StaticFolder(packedFolder);
        server.RoutePrefix(Prefix, ServeAsync);
    }

    /// <summary>Bytes per second of every body; 0 is no limit.</summary>
    public long BytesPerSecond
    {
        get => _files.BytesPerSecond;
        set => _files.BytesPerSecond = value;
    }

    /// <summary>Answer 200 with the whole file for ranges too.</summary>
    public bool IgnoreRange
    {
        get => _files.IgnoreRange;
        set => _files.IgnoreRange = value;
    }

    /// <summary>Answers the list with another word as its title line.</summary>
    public bool WrongTitle
    {
        get => _wrongTitle;
        set => _wrongTitle = value;
    }

    /// <summary>Answers the file at <paramref name="path"/> as a complete response of half its bytes.</summary>
    public void Truncate(string path, bool truncated = true)
    {
        if (truncated)
        {
            _truncated[path] = true;
        }
        else
        {
            _truncated.TryRemove(path, out _);
        }
    }

    private async Task ServeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (_files.Find(path) is not { } file)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        if (path == ListPath && WrongTitle)
        {
            var lines = (await File.ReadAllTextAsync(file, context.RequestAborted).ConfigureAwait(false)).Split('\n', 2);
            await WriteAsync(context, Encoding.UTF8.GetBytes("another\n" + (lines.Length > 1 ? lines[1] : ""))).ConfigureAwait(false);
            return;
        }

        if (_truncated.ContainsKey(path))
        {
            var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false);
            await WriteAsync(context, bytes[..(bytes.Length / 2)]).ConfigureAwait(false);
            return;
        }

        await _files.ServeAsync(context, file).ConfigureAwait(false);
    }

    private static async Task WriteAsync(HttpContext context, byte[] body)
    {
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }
}
