using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Client.Shell.Store;

/// <summary>
/// Reads the backend's product list, element by element. Every key must be there: the first element that lacks one,
/// or holds something else than an integer under an integer key, ends the reading with an
/// <see cref="InvalidDataException"/>, and what was read before it stays in <see cref="Products"/>.
/// </summary>
internal sealed class ProductListReader
{
    public List<IAPProduct> Products { get; } = [];

    /// <summary>Every "Id" in answer order, a repeated one included.</summary>
    public List<string> Ids { get; } = [];

    public void Read(string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("the product list is not JSON: " + ex.Message, ex);
        }

        if (root is not JsonArray elements)
        {
            throw new InvalidDataException("the product list is not a JSON array");
        }

        for (var i = 0; i < elements.Count; i++)
        {
            if (elements[i] is not JsonObject element)
            {
                throw new InvalidDataException($"product {i} is not a JSON object");
            }

            var product = new IAPProduct
            {
                ProductID = Text(element, "Id", i),
                InernalProductID = Text(element, "LogicId", i),
                ProductName = Text(element, "Name", i),
                ChargePoint = Text(element, "RechargePoint", i),
                ProductType = Integer(element, "Type", i),
                Price = Integer(element, "Price", i),
                GoldMoney = Integer(element, "Value", i),
                Order = Integer(element, "Order", i),
                vipLimit = Integer(element, "VipLimit", i),
            };
            Ids.Add(product.ProductID);
            Products.Add(product);
        }
    }

    private static JsonValue Value(JsonObject element, string key, int index) =>
        element[key] as JsonValue ?? throw new InvalidDataException($"product {index} has no value \"{key}\"");

    private static string Text(JsonObject element, string key, int index)
    {
        var value = Value(element, key, index);
        return value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.Number => value.ToJsonString(),
            _ => throw new InvalidDataException($"product {index}: \"{key}\" is neither a text nor a number"),
        };
    }

    private static int Integer(JsonObject element, string key, int index)
    {
        var value = Value(element, key, index);
        if (value.GetValueKind() == JsonValueKind.Number
            && int.TryParse(value.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            return number;
        }

        throw new InvalidDataException($"product {index}: \"{key}\" is not a 32-bit integer");
    }
}
