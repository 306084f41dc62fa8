using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Web;
using LocalServer.Http;
using Microsoft.AspNetCore.Http;

namespace LocalServer.Roles;

/// <summary>What the store role answers instead of its normal answer; transport faults are the HTTP role's, per path.</summary>
public enum StoreFault
{
    None,

    /// <summary>The product list's second element lacks "Price".</summary>
    ElementLacksKey,

    /// <summary>Orders are answered with "result" 7 and a message.</summary>
    OrderRefused,

    /// <summary>The resolver answers a text that is no address.</summary>
    ResolverNotAddress,
}

/// <summary>
/// The store's side of the web backend on the HTTP role, below a base: the product list
/// ("/client/strengthen/commodities/{sdk}/{channel}"), the orders ("/client/strengthen/orders/{sdk}/{channel}", a POST
/// of "text/plain" whose body is the escaped JSON of the user, role and product) and the HTTP DNS resolver ("/d" with
/// "dn" and "token"). An order with another content type, a body not in the escaped form, a missing key or an
/// unknown product is answered 400; a resolver query with another token 403.
/// </summary>
public sealed class StoreRole
{
    public const string ProductsPath = "/client/strengthen/commodities/";
    public const string OrdersPath = "/client/strengthen/orders/";
    public const string ResolverPath = "/d";
    public const string RefusedMessage = "sold out";

    private readonly LoopbackHttpServer _http;
    private readonly ConcurrentQueue<JsonObject> _orders = new();
    private readonly ConcurrentDictionary<string, string> _addresses = new(StringComparer.OrdinalIgnoreCase);
    private volatile string _productList = SampleProducts().ToJsonString();
    private volatile StoreFault _fault;
    private volatile string _sdkData = new JsonObject
    {
        ["U8Extension"] = "ext-u8",
        ["U8OrderId"] = 90001,
        ["extension"] = "ext-kadrin",
        ["payed_url"] = "https://pay.invalid/notify",
    }.ToJsonString();
    private int _serial;
    private volatile TaskCompletionSource? _orderGate;

    public StoreRole(LoopbackHttpServer http, string basePath, int resolverToken)
    {
        _http = http ?? throw new ArgumentNullException(nameof(http));
        ArgumentNullException.ThrowIfNull(basePath);
        BasePath = basePath.TrimEnd('/');
        ResolverToken = resolverToken;
        http.RoutePrefix(BasePath + ProductsPath, AnswerProductsAsync);
        http.RoutePrefix(BasePath + OrdersPath, AnswerOrderAsync);
        http.Route(BasePath + ResolverPath, AnswerResolverAsync);
    }

    public string BasePath { get; }

    /// <summary>The base the client's permission setting names; its paths follow.</summary>
    public string BaseUrl => _http.BaseUrl.TrimEnd('/') + BasePath;

    /// <summary>The token the resolver takes; the tests' setting, never the build's.</summary>
    public int ResolverToken { get; }

    public StoreFault Fault
    {
        get => _fault;
        set => _fault = value;
    }

    /// <summary>The product list's body as given, so a test can break it.</summary>
    public string ProductList
    {
        get => _productList;
        set => _productList = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The "sdk_data" of every successful order, as given.</summary>
    public string SdkData
    {
        get => _sdkData;
        set => _sdkData = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The order bodies received, decoded, in order.</summary>
    public IReadOnlyList<JsonObject> Orders => [.. _orders];

    public static string ProductsRoute(string basePath, string sdkId, string channelCode) =>
        basePath.TrimEnd('/') + ProductsPath + Uri.EscapeDataString(sdkId) + "/" + Uri.EscapeDataString(channelCode);

    public static string OrdersRoute(string basePath, string sdkId, string channelCode) =>
        basePath.TrimEnd('/') + OrdersPath + Uri.EscapeDataString(sdkId) + "/" + Uri.EscapeDataString(channelCode);

    /// <summary>A product element as the backend writes it.</summary>
    public static JsonObject Product(string id, string logicId, int type, int value, int price, int order = 0, int vipLimit = 0) => new()
    {
        ["Id"] = id,
        ["LogicId"] = logicId,
        ["Name"] = "Product " + id,
        ["RechargePoint"] = "",
        ["Type"] = type,
        ["Price"] = price,
        ["Value"] = value,
        ["Order"] = order,
        ["VipLimit"] = vipLimit,
    };

    public static JsonArray SampleProducts() =>
    [
        Product("gold_60", "1001", 1, 60, 6, order: 1),
        Product("gold_300", "1002", 1, 300, 30, order: 0),
        Product("pass_month", "2001", 3, 600, 30, order: 2),
    ];

    /// <summary>Later orders are received but answered only at <see cref="ReleaseOrders"/> (or when the client gives up).</summary>
    public void HoldOrders() => _orderGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void ReleaseOrders() => Interlocked.Exchange(ref _orderGate, null)?.TrySetResult();

    /// <summary>What the resolver answers for <paramref name="domain"/>, as given ("a;b" for two addresses).</summary>
    public void Resolve(string domain, string answer)
    {
        ArgumentException.ThrowIfNullOrEmpty(domain);
        ArgumentNullException.ThrowIfNull(answer);
        _addresses[domain] = answer;
    }

    private Task AnswerProductsAsync(HttpContext context)
    {
        if (!HasSdkAndChannel(context.Request.Path.Value!, ProductsPath))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }

        var body = _productList;
        if (_fault == StoreFault.ElementLacksKey && JsonNode.Parse(body) is JsonArray { Count: > 1 } list)
        {
            ((JsonObject)list[1]!).Remove("Price");
            body = list.ToJsonString();
        }

        return WriteAsync(context, body, "application/json");
    }

    private async Task AnswerOrderAsync(HttpContext context)
    {
        if (context.Request.Method != HttpMethods.Post || context.Request.ContentType != "text/plain"
            || !HasSdkAndChannel(context.Request.Path.Value!, OrdersPath))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        using var read = new MemoryStream();
        await context.Request.Body.CopyToAsync(read, context.RequestAborted).ConfigureAwait(false);
        if (Decode(read.ToArray()) is not { } order || Text(order, "UserId") is null || Text(order, "RoleGuid") is null
            || Text(order, "CommodityId") is not { } productId)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        _orders.Enqueue(order);
        if (_orderGate is { } gate)
        {
            await gate.Task.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        }

        var answer = _fault == StoreFault.OrderRefused
            ? new JsonObject { ["result"] = 7, ["msg"] = RefusedMessage }
            : new JsonObject
            {
                ["result"] = 0,
                ["msg"] = "",
                ["commodity_id"] = productId,
                ["order_serial"] = "S" + Interlocked.Increment(ref _serial).ToString("D6", System.Globalization.CultureInfo.InvariantCulture),
                ["sdk_data"] = JsonNode.Parse(_sdkData),
            };
        await WriteAsync(context, answer.ToJsonString(), "application/json").ConfigureAwait(false);
    }

    private Task AnswerResolverAsync(HttpContext context)
    {
        var domain = context.Request.Query["dn"].ToString();
        if (context.Request.Query["token"] != ResolverToken.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return Task.CompletedTask;
        }

        if (domain.Length == 0)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return Task.CompletedTask;
        }

        var answer = _fault == StoreFault.ResolverNotAddress ? "no-such-host" : _addresses.GetValueOrDefault(domain, "127.0.0.1");
        return WriteAsync(context, answer, "text/plain");
    }

    // The body is the escaped form of a JSON object exactly: decoding and escaping again gives the same bytes.
    private static JsonObject? Decode(byte[] body)
    {
        string json;
        try
        {
            json = Uri.UnescapeDataString(Encoding.ASCII.GetString(body));
        }
        catch (UriFormatException)
        {
            return null;
        }

        if (!PostEscaping.Escape(json).AsSpan().SequenceEqual(body))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonObject order, string key) =>
        order[key] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    private static bool HasSdkAndChannel(string path, string servicePath)
    {
        var at = path.IndexOf(servicePath, StringComparison.Ordinal);
        var rest = path[(at + servicePath.Length)..].Split('/');
        return rest.Length == 2 && rest[0].Length > 0 && rest[1].Length > 0;
    }

    private static async Task WriteAsync(HttpContext context, string body, string contentType)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.ContentType = contentType;
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }
}
