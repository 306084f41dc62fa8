using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Diagnostics;

namespace Client.Combat;

/// <summary>
/// The text form of a list of UI-interface entries, with the bounds every client holds one action to: a peer's text
/// is read only within them, and an upload that would exceed them goes out as several actions.
/// </summary>
internal static class UiInterfaceText
{
    public const int MaxEntries = 64;
    public const int MaxLength = 8192;

    /// <summary>
    /// The UTF-8 bytes of one uploaded text: the link carries at most 8,190 bytes behind a frame's length, of which
    /// the message's id and size take 4 and the upload's other fields at most 19 (frame index 11, type 2, the two
    /// nested field heads 6), rounded down. Counting characters instead would let text outside ASCII overflow it.
    /// </summary>
    public const int MaxUploadBytes = 8160;

    private const int MaxDepth = 16;

    private static readonly JsonDocumentOptions _readOptions = new() { MaxDepth = MaxDepth };

    /// <summary>The entries of a peer's text; false with the reason when it is too long, not JSON, not an array or has too many entries.</summary>
    public static bool TryRead(string? text, out JsonArray entries, out string fault)
    {
        entries = [];
        if (string.IsNullOrEmpty(text))
        {
            fault = "no text";
            return false;
        }

        if (text.Length > MaxLength)
        {
            fault = $"text of {text.Length} characters";
            return false;
        }

        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: _readOptions);
        }
        catch (JsonException e)
        {
            fault = "not JSON: " + e.Message;
            return false;
        }

        if (node is not JsonArray array)
        {
            fault = "not an array";
            return false;
        }

        if (array.Count > MaxEntries)
        {
            fault = $"{array.Count} entries";
            return false;
        }

        entries = array;
        fault = string.Empty;
        return true;
    }

    /// <summary>
    /// The pending entries as compact texts, in order, each within the bounds; almost always one. An entry too long to
    /// travel even alone is logged and left out, since every peer would refuse it.
    /// </summary>
    public static List<string> Write(JsonArray pending)
    {
        ArgumentNullException.ThrowIfNull(pending);
        string whole = pending.ToJsonString();
        if (pending.Count <= MaxEntries && Encoding.UTF8.GetByteCount(whole) <= MaxUploadBytes)
        {
            return [whole];
        }

        var texts = new List<string>();
        var current = new StringBuilder();
        int count = 0;
        int bytes = 0;
        foreach (var entry in pending)
        {
            string one = entry?.ToJsonString() ?? "null";
            int oneBytes = Encoding.UTF8.GetByteCount(one);
            if (oneBytes + 2 > MaxUploadBytes)
            {
                Log.Error("UI-interface entry of {0} characters dropped: {1}", one.Length, one[..Math.Min(one.Length, 64)]);
                continue;
            }

            if (count == MaxEntries || bytes + oneBytes + 2 > MaxUploadBytes)
            {
                texts.Add(current.Append(']').ToString());
                current.Clear();
                count = 0;
                bytes = 0;
            }

            current.Append(count == 0 ? '[' : ',').Append(one);
            bytes += oneBytes + 1;
            count++;
        }

        if (count > 0)
        {
            texts.Add(current.Append(']').ToString());
        }

        return texts;
    }
}
