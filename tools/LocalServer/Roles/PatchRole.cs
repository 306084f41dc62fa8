using System.Collections.Concurrent;
using System.Text;
using LocalServer.Http;
using Microsoft.AspNetCore.Http;

namespace LocalServer.Roles;

/// <summary>Which patch list of the packer's output the hot-update server serves as "patch/version.txt".</summary>
public enum PatchListChoice
{
    /// <summary>The list of the packaged bundles, at the packaged version: it updates nothing.</summary>
    Packaged,

    /// <summary>The sample patch's list, above the packaged version, with its changed bundles under patch/{version}/.</summary>
    Sample,
}

/// <summary>
/// The hot-update file server on the HTTP role, from the packer's output: "patch/version.txt" (any "?tm=" suffix
/// is ignored), the files "patch/{version}/{name}", and an app-version file at "app/version.json". Nothing else
/// of the output folder is served. Faults per path go through the server's own; this role adds a file answered
/// complete but cut to half its length, and a list whose title is another word.
/// </summary>
public sealed class PatchRole
{
    public const string ListPath = "/patch/version.txt";
    public const string FilesPrefix = "/patch/";
    public const string AppVersionPath = "/app/version.json";

    private readonly string _root;
    private readonly ConcurrentDictionary<string, bool> _truncated = new(StringComparer.Ordinal);
    private volatile bool _wrongTitle;

    public PatchRole(LoopbackHttpServer server, string packedFolder, PatchListChoice list)
    {
        ArgumentNullException.ThrowIfNull(server);
        _root = Path.GetFullPath(packedFolder);
        List = list;
        server.Route(ListPath, ServeListAsync);
        server.RoutePrefix(FilesPrefix, ServeFileAsync);
        server.Route(AppVersionPath, context => WriteAsync(context, Encoding.UTF8.GetBytes(AppVersionJson), "application/json"));
        BaseUrl = server.BaseUrl;
    }

    /// <summary>The address to put in "updateurl".</summary>
    public string BaseUrl { get; }

    public PatchListChoice List { get; set; }

    /// <summary>The app-version file's text.</summary>
    public string AppVersionJson { get; set; } = "{\"identifier\":\"\",\"forceVersion\":0,\"remindVersion\":0,\"newVersion\":0}";

    /// <summary>Answers the list with another word as its "Title".</summary>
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

    private Task ServeListAsync(HttpContext context)
    {
        var file = Path.Combine(_root, List == PatchListChoice.Sample ? "patch/sample/version.txt" : "patch/version.txt");
        if (!File.Exists(file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }

        var text = File.ReadAllText(file);
        if (WrongTitle)
        {
            text = text.Replace("\"Title\":\"morvek\"", "\"Title\":\"another\"", StringComparison.Ordinal);
        }

        return WriteAsync(context, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");
    }

    private async Task ServeFileAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        var relative = Uri.UnescapeDataString(path.TrimStart('/'));
        var segments = relative.Split('/');

        // Only patch/{version}/{name}: a numeric version folder, and never a path that leaves the output folder.
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        if (segments.Length < 3 || !segments[1].All(char.IsAsciiDigit) || segments[1].Length == 0 ||
            !full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var bytes = await File.ReadAllBytesAsync(full, context.RequestAborted).ConfigureAwait(false);
        await WriteAsync(context, _truncated.ContainsKey(path) ? bytes[..(bytes.Length / 2)] : bytes, "application/octet-stream").ConfigureAwait(false);
    }

    private static async Task WriteAsync(HttpContext context, byte[] body, string contentType)
    {
        context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }
}
