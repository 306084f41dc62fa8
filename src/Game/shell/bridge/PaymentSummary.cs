using System.Text.Json;
using System.Text.Json.Nodes;

namespace Client.Shell.Bridge;

/// <summary>
/// What a log line may say of a payment record or a pay result: its product id and order serial, nothing else (the
/// record also holds the role, the SDK data and the extension).
/// </summary>
public static class PaymentSummary
{
    public static string Of(string? json)
    {
        JsonObject? record;
        try
        {
            record = string.IsNullOrEmpty(json) ? null : JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
            record = null;
        }

        return record is null
            ? " (not a payment record)"
            : " ProductId=" + Scalar(record, "ProductId") + " Order=" + Scalar(record, "Order");
    }

    private static string Scalar(JsonObject record, string key) =>
        record[key] is JsonValue value && value.GetValueKind() is JsonValueKind.String or JsonValueKind.Number
            ? value.ToString()
            : "";
}
