using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Core.Pool;
using Engine.Diagnostics;

namespace Client.Social;

/// <summary>
/// One text on its way through remote moderation: the request's body, and the answer made from the service's reply
/// or, when there is none to use, from the local filter. Pooled; a context given back has the id 0, so a chain still
/// holding it can tell that its request is gone.
/// </summary>
public sealed class TextContext : IPoolObject
{
    public const int SuccessCode = 1100;
    public const string ContactMask = "%*&#";
    public const string RejectedText = "#&*%";

    private readonly StringBuilder _strBuilder = new();
    private readonly List<string> _contactList = [];
    private Action<int, string>? _completeFunc;

    /// <summary>0 while the context is idle in its pool.</summary>
    public int RequestId { get; private set; }

    public string UserId { get; private set; } = string.Empty;

    public string Text { get; private set; } = string.Empty;

    public void Init(int requestId, string userId, string text, Action<int, string>? completeFunc)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(text);
        RequestId = requestId;
        UserId = userId;
        Text = text;
        _completeFunc = completeFunc;
    }

    /// <summary>The request body. It carries the access key, so it goes to the service and nowhere else (never to a log).</summary>
    public string GetJsonData()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("accessKey", TextFilterManager.AccessKey);
            json.WriteString("appId", TextFilterManager.AppId);
            json.WriteString("eventId", TextFilterManager.EventId);
            json.WriteString("type", TextFilterManager.Type);
            json.WriteStartObject("data");
            json.WriteString("text", Text);
            json.WriteString("tokenId", UserId);
            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Answers from the service's reply; a reply that cannot be used is logged and answered by the local filter.</summary>
    public void DoComplete(string reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        string result;
        try
        {
            var root = JsonNode.Parse(reply) as JsonObject ?? throw new InvalidDataException("the moderation reply is not a JSON object");
            if (Required(root, "code").GetValue<int>() != SuccessCode)
            {
                Log.Error("filter text from server error.\n" + reply);
                DoCompleteImmediately();
                return;
            }

            var auxInfo = Required(root, "auxInfo") as JsonObject ?? throw new InvalidDataException("the moderation reply's \"auxInfo\" is not an object");
            var riskLevel = Required(root, "riskLevel").GetValue<string>();
            result = Verdict(riskLevel, auxInfo);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or InvalidDataException)
        {
            Log.Error(e.Message);
            DoCompleteImmediately();
            return;
        }

        _completeFunc?.Invoke(RequestId, result);
    }

    /// <summary>Answers with the local filter alone.</summary>
    public void DoCompleteImmediately() => _completeFunc?.Invoke(RequestId, TextFilterManager.GetFilterString(Text));

    /// <summary>The text with every contact string of the array, in the array's order at each position, replaced by <see cref="ContactMask"/>.</summary>
    public string ContactFilter(string text, JsonArray contacts)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(contacts);
        foreach (var contact in contacts)
        {
            var value = (contact as JsonObject ?? throw new InvalidDataException("a \"contactResult\" entry is not an object"))["contactString"];
            if (value?.GetValue<string>() is { Length: > 0 } contactString)
            {
                _contactList.Add(contactString);
            }
        }

        _strBuilder.Clear();
        var start = 0;
        var matched = false;
        var position = 0;
        while (position < text.Length)
        {
            var contact = _contactList.Find(c => text.AsSpan(position).StartsWith(c, StringComparison.Ordinal));
            if (contact is null)
            {
                position++;
                continue;
            }

            _strBuilder.Append(text, start, position - start).Append(ContactMask);
            position += contact.Length;
            start = position;
            matched = true;
        }

        if (!matched)
        {
            return text;
        }

        return _strBuilder.Append(text, start, text.Length - start).ToString();
    }

    public void Recycle()
    {
        RequestId = 0;
        UserId = string.Empty;
        Text = string.Empty;
        _completeFunc = null;
        _strBuilder.Clear();
        _contactList.Clear();
    }

    private static JsonNode Required(JsonObject json, string key) =>
        json[key] ?? throw new InvalidDataException($"the moderation reply has no \"{key}\"");

    private string Verdict(string riskLevel, JsonObject auxInfo)
    {
        var contacts = auxInfo["contactResult"];
        string Masked(string text) => contacts is null
            ? text
            : ContactFilter(text, contacts as JsonArray ?? throw new InvalidDataException("the moderation reply's \"contactResult\" is not an array"));

        switch (riskLevel)
        {
            case "PASS":
                return Masked(Text);
            case "REVIEW":
                return TextFilterManager.GetFilterString(Masked(Text));
            case "REJECT":
                return auxInfo["filteredText"] is { } filtered ? Masked(filtered.GetValue<string>()) : RejectedText;
            default:
                return TextFilterManager.GetFilterString(Text);
        }
    }
}
