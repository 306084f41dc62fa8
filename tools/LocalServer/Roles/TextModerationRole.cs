using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LocalServer.Http;
using Microsoft.AspNetCore.Http;

namespace LocalServer.Roles;

/// <summary>
/// The text-moderation service on the HTTP role ("/text/v4" below a base): each request takes the next scripted
/// reply, and a request with none left passes. A held reply never comes; it waits until the client gives up and
/// counts the abort. Transport faults (the stall, HTTP 500) are the HTTP role's, per path.
/// </summary>
public sealed class TextModerationRole
{
    public const string TextPath = "/text/v4";
    public const int SuccessCode = 1100;

    private readonly LoopbackHttpServer _http;
    private readonly ConcurrentQueue<string?> _replies = new();
    private readonly ConcurrentQueue<JsonObject> _received = new();
    private int _aborted;

    public TextModerationRole(LoopbackHttpServer http, string basePath = "")
    {
        _http = http ?? throw new ArgumentNullException(nameof(http));
        ArgumentNullException.ThrowIfNull(basePath);
        Path = basePath.TrimEnd('/') + TextPath;
        http.Route(Path, AnswerAsync);
    }

    /// <summary>The route's path on the HTTP role, for its faults and request log.</summary>
    public string Path { get; }

    public string Url => _http.Url(Path);

    /// <summary>The bodies received, in order.</summary>
    public IReadOnlyList<JsonObject> Received => [.. _received];

    /// <summary>Held replies whose client gave up.</summary>
    public int Aborted => Volatile.Read(ref _aborted);

    /// <summary>A reply as the service writes it; no contacts and no filtered text leave those keys out.</summary>
    public static string Reply(string riskLevel, string? filteredText = null, IEnumerable<string>? contacts = null, int code = SuccessCode)
    {
        var auxInfo = new JsonObject();
        if (filteredText is not null)
        {
            auxInfo["filteredText"] = filteredText;
        }

        if (contacts is not null)
        {
            auxInfo["contactResult"] = new JsonArray([.. contacts.Select(c => (JsonNode)new JsonObject { ["contactString"] = c })]);
        }

        return new JsonObject { ["code"] = code, ["riskLevel"] = riskLevel, ["auxInfo"] = auxInfo }.ToJsonString();
    }

    /// <summary>A successful reply without "auxInfo".</summary>
    public static string ReplyWithoutAuxInfo(string riskLevel = "PASS") =>
        new JsonObject { ["code"] = SuccessCode, ["riskLevel"] = riskLevel }.ToJsonString();

    public void Enqueue(string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        _replies.Enqueue(body);
    }

    public void EnqueueHeld() => _replies.Enqueue(null);

    private async Task AnswerAsync(HttpContext context)
    {
        using var read = new MemoryStream();
        await context.Request.Body.CopyToAsync(read, context.RequestAborted).ConfigureAwait(false);
        try
        {
            if (JsonNode.Parse(read.ToArray()) is JsonObject body)
            {
                _received.Enqueue(body);
            }
        }
        catch (JsonException)
        {
            // A body that is not JSON is in the HTTP role's request log all the same.
        }

        var reply = _replies.TryDequeue(out var scripted) ? scripted : Reply("PASS");
        if (reply is null)
        {
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Interlocked.Increment(ref _aborted);
            }

            return;
        }

        var bytes = Encoding.UTF8.GetBytes(reply);
        context.Response.ContentType = "application/json;charset=UTF-8";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }
}
