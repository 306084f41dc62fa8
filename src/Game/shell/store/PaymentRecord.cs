/*
 * Builds the JSON object that IAPManager.DoPay serialises for the scripts and the app module once
 * an order is answered. Build writes the common keys first, then a switch adds those of the SDK
 * type, read through Required, whose exception makes DoPay stop before paying. PayerInfo.Current
 * gathers the live player and server beforehand, so Build reads no game state.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Shell.Boot;
using Client.Shell.LoginRoad;

namespace Client.Shell.Store;

/// <summary>
/// The record the app module pays with: the product, the role and the server, then the keys the SDK type takes from
/// the order's "sdk_data". SDK data lacking one of those keys is an <see cref="InvalidDataException"/>.
/// </summary>
public static class PaymentRecord
{
    public static JsonObject Build(IAPProduct product, string orderSerial, JsonNode? sdkData, SdkType sdk, PayerInfo payer)
    {
        ArgumentNullException.ThrowIfNull(product);
        // Count depends on the type: a type 1 product with GoldMoney 60 gives 60, any other type
        // gives 1.
        var record = new JsonObject
        {
            ["Mount"] = product.Price,
            ["Count"] = product.ProductType == IAPProduct.GoldType ? product.GoldMoney : 1,
            ["ItemName"] = product.ProductName,
            ["ChargePoint"] = product.ChargePoint,
            ["Url"] = string.Format(CultureInfo.InvariantCulture, "{0}/strengthen/payed/", payer.ServerListUrl),
            ["ProductId"] = product.ProductID,
            ["RoleId"] = payer.RoleId.ToString(CultureInfo.InvariantCulture),
            ["RoleLevel"] = payer.RoleLevel,
            ["RoleName"] = payer.RoleName,
            ["serverId"] = payer.ServerId.ToString(CultureInfo.InvariantCulture),
            ["serverName"] = payer.ServerName,
            ["VipLevel"] = "0",
        };
        // An SDK type without a case keeps the common keys alone, with no Order, and its sdkData
        // is not read.
        switch (sdk)
        {
            case SdkType.U8:
                // A JsonNode can have only one parent and this one belongs to sdkData, so
                // assigning it uncloned would throw.
                record["Extension"] = Required(sdkData, "U8Extension").DeepClone();
                var order = Required(sdkData, "U8OrderId");
                // Text is taken by value because ToJsonString would keep its quotes; the number
                // 123 becomes the text "123".
                record["Order"] = order is JsonValue value && value.GetValueKind() == JsonValueKind.String
                    ? value.GetValue<string>()
                    : order.ToJsonString();
                break;
            case SdkType.Kadrin:
                record["Order"] = orderSerial;
                record["Extension"] = Required(sdkData, "extension").DeepClone();
                record["PayedUrl"] = Required(sdkData, "payed_url").DeepClone();
                break;
        }

        return record;
    }

    /// <summary>
    /// Null data, data that is no object, an absent key and a key holding JSON null all end in this
    /// exception.
    /// </summary>
    private static JsonNode Required(JsonNode? sdkData, string key) =>
        (sdkData as JsonObject)?[key] ?? throw new InvalidDataException($"the order's sdk_data has no \"{key}\"");
}

/// <summary>Who pays, and on which server.</summary>
public readonly record struct PayerInfo(uint RoleId, int RoleLevel, string RoleName, int ServerId, string ServerName, string ServerListUrl)
{
    public static PayerInfo Current()
    {
        var me = Client.Player.Player.me;
        var server = ServerLstMgr.Instance.CurServerInfo;
        return new PayerInfo(me.RoleId, me.Level, me.RoleName, server?.RegionServer?.MergeServerId ?? 0, server?.InternalName ?? string.Empty,
            EditionConfig.ServerLstUrl ?? string.Empty);
    }
}
