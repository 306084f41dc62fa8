using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using LocalServer.Http;
using Microsoft.AspNetCore.Http;

namespace LocalServer.Roles;

/// <summary>How the portrait role spoils the digest it sends with a picture.</summary>
public enum PortraitDigestFault
{
    None,

    /// <summary>The right digest in upper-case hex.</summary>
    UpperCase,

    /// <summary>A digest of other bytes.</summary>
    Wrong,
}

/// <summary>One request the portrait role answered: its operation, query and form fields, and the uploaded file.</summary>
public sealed record PortraitRequest(
    string Operation,
    IReadOnlyDictionary<string, string> Query,
    IReadOnlyList<KeyValuePair<string, string>> Form,
    string? FileName,
    string? FileType,
    byte[]? File);

/// <summary>
/// The head-portrait service on the HTTP role ("/headportrait/" below a base) with "download", "checkaudit" and
/// "upload". A download or check of a stored picture answers the PNG with its lower-case "md5" header and, when the
/// picture has a review state, its "audit" header; one whose "md5" query names the stored picture answers a
/// non-image with the "audit" header; an id without a picture is a 404. An upload stores the form's file under its
/// "uuid" field and puts it under review; one without a file, or with an empty one, is a 400. Transport faults are the HTTP role's, per path.
/// </summary>
public sealed class HeadPortraitRole
{
    public const string Prefix = "/headportrait/";

    private readonly LoopbackHttpServer _http;
    private readonly ConcurrentDictionary<string, byte[]> _pictures = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, string> _audit = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<PortraitRequest> _received = new();

    public HeadPortraitRole(LoopbackHttpServer http, string basePath = "")
    {
        _http = http ?? throw new ArgumentNullException(nameof(http));
        ArgumentNullException.ThrowIfNull(basePath);
        BasePath = basePath.TrimEnd('/') + Prefix;
        http.Route(BasePath + "download", context => AnswerPictureAsync(context, "download"));
        http.Route(BasePath + "checkaudit", context => AnswerPictureAsync(context, "checkaudit"));
        http.Route(BasePath + "upload", AnswerUploadAsync);
    }

    /// <summary>The role's path, ending with a slash, for its faults and request log.</summary>
    public string BasePath { get; }

    /// <summary>The base address the client's portrait service setting names.</summary>
    public string Url => _http.Url(BasePath);

    public PortraitDigestFault DigestFault { get; set; }

    /// <summary>Every stored picture is answered as the client's copy, whatever digest the client names.</summary>
    public bool ForceSameImage { get; set; }

    /// <summary>Answers carry no "content-type" header.</summary>
    public bool OmitContentType { get; set; }

    /// <summary>Time every answer waits before it is written.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Every request answered, in order, with its query and form fields.</summary>
    public IReadOnlyList<PortraitRequest> Received => [.. _received];

    public IEnumerable<PortraitRequest> ReceivedFor(string operation) => Received.Where(r => r.Operation == operation);

    /// <summary>Stores the picture of an id; a review state ("0" or "1") makes answers carry the "audit" header.</summary>
    public void SetPicture(string uuid, byte[] png, string? audit = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(uuid);
        ArgumentNullException.ThrowIfNull(png);
        _pictures[uuid] = png;
        if (audit is null)
        {
            _audit.TryRemove(uuid, out _);
        }
        else
        {
            _audit[uuid] = audit;
        }
    }

    public void RemovePicture(string uuid)
    {
        _pictures.TryRemove(uuid, out _);
        _audit.TryRemove(uuid, out _);
    }

    public byte[]? Picture(string uuid) => _pictures.GetValueOrDefault(uuid);

    public static string Md5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private async Task AnswerPictureAsync(HttpContext context, string operation)
    {
        var query = context.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal);
        _received.Enqueue(new PortraitRequest(operation, query, [], null, null, null));
        await WaitAsync(context).ConfigureAwait(false);
        var uuid = query.GetValueOrDefault("uuid", string.Empty);
        if (!_pictures.TryGetValue(uuid, out var png))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var audit = _audit.GetValueOrDefault(uuid);
        if (ForceSameImage || string.Equals(query.GetValueOrDefault("md5"), Md5Hex(png), StringComparison.OrdinalIgnoreCase))
        {
            context.Response.Headers["audit"] = audit ?? "0";
            await WriteAsync(context, Encoding.UTF8.GetBytes("same"), "text/plain").ConfigureAwait(false);
            return;
        }

        context.Response.Headers["md5"] = DigestFault switch
        {
            PortraitDigestFault.UpperCase => Md5Hex(png).ToUpperInvariant(),
            PortraitDigestFault.Wrong => Md5Hex([.. png, 0]),
            _ => Md5Hex(png),
        };
        if (audit is not null)
        {
            context.Response.Headers["audit"] = audit;
        }

        await WriteAsync(context, png, "image/png").ConfigureAwait(false);
    }

    private async Task AnswerUploadAsync(HttpContext context)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        var fields = form.Select(f => KeyValuePair.Create(f.Key, f.Value.ToString())).ToList();
        var file = form.Files.Count > 0 ? form.Files[0] : null;
        byte[]? bytes = null;
        if (file is not null)
        {
            using var read = new MemoryStream();
            await file.CopyToAsync(read, context.RequestAborted).ConfigureAwait(false);
            bytes = read.ToArray();
        }

        var query = context.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal);
        _received.Enqueue(new PortraitRequest("upload", query, fields, file?.FileName, file?.ContentType, bytes));
        await WaitAsync(context).ConfigureAwait(false);
        if (bytes is not { Length: > 0 })
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        if (fields.FirstOrDefault(f => f.Key == "uuid").Value is { Length: > 0 } uuid)
        {
            SetPicture(uuid, bytes, "1");
        }

        await WriteAsync(context, Encoding.UTF8.GetBytes("ok"), "text/plain").ConfigureAwait(false);
    }

    private async Task WaitAsync(HttpContext context)
    {
        if (Delay > TimeSpan.Zero)
        {
            await Task.Delay(Delay, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private async Task WriteAsync(HttpContext context, byte[] body, string contentType)
    {
        if (!OmitContentType)
        {
            context.Response.ContentType = contentType;
        }

        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }
}
