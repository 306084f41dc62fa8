using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Core.Table;
using Client.Net.Connection;
using Client.Shell.Boot;
using Client.Shell.Bridge;
using Client.Shell.LoginRoad;
using Client.Shell.Reports;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Web;

namespace Client.Shell.Store;

/// <summary>
/// The client side of in-app purchases: fetches the product list from the web backend and tells the app module
/// its ids, asks the backend for an order when the player buys, and hands the order with the product and role data
/// to the app module, which pays. A refresh of the list replaces only an earlier list fetch: an order already sent
/// is always answered and handed over. Log lines name a purchase by its product id and order serial alone.
/// </summary>
public sealed class IAPManager : Behaviour
{
    public const string ObjectName = "IapManager";
    public const int TASKGROUP = 3001;
    public const float RetrySeconds = 10f;

    /// <summary>A list or order request that takes longer has failed; a backend that never answers must not hold the store.</summary>
    public const float RequestTimeoutSeconds = 30f;
    public const string ProductListPath = "{0}/client/strengthen/commodities/{1}/{2}";
    public const string OrderPath = "{0}/client/strengthen/orders/{1}/{2}";
    public const string UnknownProductTip = "Check Your Quorvan Setting";

    private static IAPManager? _mSelf;

    private readonly Dictionary<string, IAPProduct> _producList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _internalCommodities = new(StringComparer.Ordinal);
    private string _curProductId = string.Empty;
    private Routine? _listFetch;

    /// <summary>Made under the client root the first time it is read.</summary>
    public static IAPManager Instance
    {
        get
        {
            if (_mSelf is { IsDestroyed: false } self)
            {
                return self;
            }

            var root = GameClient.Instance ?? throw new InvalidOperationException("the store lives under the client root, which does not exist");
            var go = new GameObject(ObjectName, root.GameObject.World);
            go.Transform.SetParent(root.Transform, false);
            return _mSelf = go.AddComponent<IAPManager>();
        }
    }

    /// <summary>The script questions of a purchase; start-up keeps the script host's, tests set their own.</summary>
    public static IStoreScripts Scripts { get; set; } = new LuaStoreScripts();

    public IReadOnlyDictionary<string, IAPProduct> ProducList => _producList;

    public string GetCurRechargeId() => _curProductId;

    public void OnRechargeSuccess()
    {
        // The app module's pay result goes to the scripts; the store keeps no payment state to settle.
    }

    /// <summary>Starts a fetch of the list, replacing one that is still waiting or retrying.</summary>
    public void GetProductList()
    {
        _listFetch?.Stop();
        _internalCommodities.Clear();
        _listFetch = StartRoutine(FetchList());
    }

    /// <summary>The products of type 1 that are not hidden, by display order; null, and a fetch started, while the list is empty.</summary>
    public List<IAPProduct>? CommonProductList()
    {
        if (_producList.Count == 0)
        {
            GetProductList();
            return null;
        }

        return CommonOf(_producList.Values);
    }

    public IAPProduct? GetProduct(string id) => _producList.GetValueOrDefault(ProductIdOf(id));

    public void DoIapBuy(string id) => GetOrderAndPay(ProductIdOf(id));

    public void GetOrderAndPay(string productId)
    {
        if (string.IsNullOrEmpty(productId))
        {
            return;
        }

        if (!_producList.TryGetValue(productId, out var product))
        {
            UIManager.PushScreenTip(UnknownProductTip);
            return;
        }

        if (Scripts.CheckHasGMMoney(product))
        {
            return;
        }

        _curProductId = productId;
        StartRoutine(Order(productId));
    }

    /// <summary>Hands the payment to the app module; SDK data lacking the keys its SDK type needs hands over nothing.</summary>
    public void DoPay(string productId, string orderSerial, JsonNode? sdkData)
    {
        if (!_producList.TryGetValue(productId, out var product))
        {
            UIManager.PushScreenTip(StringsMgr.GetString("IAPManager_1"));
            return;
        }

        JsonObject record;
        try
        {
            record = PaymentRecord.Build(product, orderSerial, sdkData, GameInit.Instance?.SdkType ?? SdkType.ZeDev, PayerInfo.Current());
        }
        catch (InvalidDataException ex)
        {
            Log.Error("DoPay: {0} ({1})", ex.Message, Summary(productId, orderSerial));
            return;
        }

        var json = record.ToJsonString();
        Scripts.SetPayData(json);
        NtModule.StartBuyProduct(json);
        DataReportManager.Instance.ReportEventData(EventTrackReport.ReporterName, "StartPay", new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["ProductId"] = productId,
            ["Order"] = orderSerial,
            ["PayType"] = product.ProductType,
            ["Price"] = product.Price,
        });
    }

    /// <summary>The products of type 1 that are not hidden, by display order.</summary>
    internal static List<IAPProduct> CommonOf(IReadOnlyCollection<IAPProduct> products)
    {
        var list = new List<IAPProduct>(products.Count);
        foreach (var product in products)
        {
            if (product.ProductType == IAPProduct.GoldType && product.Order >= 0 && product.vipLimit <= 0)
            {
                list.Add(product);
            }
        }

        list.Sort();
        return list;
    }

    /// <summary>Forgets the instance and the script seam, as at start.</summary>
    internal static void Reset()
    {
        _mSelf = null;
        Scripts = new LuaStoreScripts();
    }

    protected override void OnDestroy()
    {
        if (_mSelf == this)
        {
            _mSelf = null;
        }
    }

    private static string Summary(string productId, string orderSerial) => " ProductId=" + productId + " Order=" + orderSerial;

    private static string ServiceUrl(string format)
    {
        var init = GameInit.Instance;
        return string.Format(CultureInfo.InvariantCulture, format, EditionConfig.PermissionUrl,
            Uri.EscapeDataString(PwNetAgent.Instance?.SdkId ?? string.Empty),
            Uri.EscapeDataString(init?.ChannelCode ?? GameInit.DefaultChannelCode));
    }

    private string ProductIdOf(string id) => _internalCommodities.GetValueOrDefault(id, id);

    private IEnumerator FetchList()
    {
        while (true)
        {
            var url = ServiceUrl(ProductListPath);
            WebRequest request;
            try
            {
                request = HttpDns.Instance.ParseWebRequestGet(url);
                request.Timeout = TimeSpan.FromSeconds(RequestTimeoutSeconds);
            }
            catch (ArgumentException ex)
            {
                // A bad base address is a setting fault that no retry mends.
                Log.Error("GetProductListError:" + ex.Message);
                yield break;
            }

            using (request)
            {
                Log.Info("ProductListURL:" + url);
                yield return request.Send();
                if (request.Result == WebRequestResult.Success)
                {
                    TakeList(request.Text);
                    yield break;
                }

                Log.Error("GetProductListError:" + request.Error);
            }

            yield return new WaitRealSeconds(RetrySeconds);
        }
    }

    private void TakeList(string json)
    {
        _producList.Clear();
        var reader = new ProductListReader();
        try
        {
            reader.Read(json);
        }
        catch (InvalidDataException ex)
        {
            Log.Error("GetProductList: " + ex.Message);
            return;
        }
        finally
        {
            foreach (var product in reader.Products)
            {
                if (product.InernalProductID.Length > 0)
                {
                    _internalCommodities[product.InernalProductID] = product.ProductID;
                }

                _producList.TryAdd(product.ProductID, product);
            }
        }

        NtModule.OnGetProductData(string.Join('|', reader.Ids));
    }

    private IEnumerator Order(string productId)
    {
        var body = new JsonObject
        {
            ["UserId"] = GameClient.Instance?.Login.UserId ?? string.Empty,
            ["RoleGuid"] = Client.Player.Player.me.Guid,
            ["CommodityId"] = productId,
        }.ToJsonString();
        WebRequest request;
        try
        {
            request = HttpDns.Instance.ParseWebRequest(WebRequest.Post(ServiceUrl(OrderPath), body, "text/plain"));
            request.Timeout = TimeSpan.FromSeconds(RequestTimeoutSeconds);
        }
        catch (ArgumentException ex)
        {
            Log.Error("LoadOrder:" + ex.Message);
            yield break;
        }

        using (request)
        {
            Log.Info("order data:" + Summary(productId, string.Empty));
            yield return request.Send();
            if (request.Result != WebRequestResult.Success)
            {
                Log.Error("LoadOrder:" + request.Error);
                yield break;
            }

            TakeOrder(productId, request.Text);
        }
    }

    private void TakeOrder(string productId, string text)
    {
        var answer = OrderAnswer.Read(text);
        if (answer is null)
        {
            Log.Error("Order:" + Summary(productId, string.Empty) + " (the answer is not a JSON object)");
            return;
        }

        if (!decimal.TryParse(answer.Result, NumberStyles.Float, CultureInfo.InvariantCulture, out var result) || result != 0)
        {
            Log.Error("Order:" + Summary(productId, answer.Serial));
            UIManager.PushScreenTip(StringsMgr.GetString("IAPManager_0") + answer.Message);
            return;
        }

        Log.Info("Order Info: " + Summary(answer.ProductId, answer.Serial));
        DoPay(answer.ProductId, answer.Serial, answer.SdkData);
    }

    /// <summary>The backend's answer to an order; "result" may be a number or numeric text.</summary>
    private sealed record OrderAnswer(string Result, string Message, string ProductId, string Serial, JsonNode? SdkData)
    {
        public static OrderAnswer? Read(string text)
        {
            try
            {
                if (JsonNode.Parse(text) is not JsonObject answer)
                {
                    return null;
                }

                return new OrderAnswer(Scalar(answer, "result"), Scalar(answer, "msg"), Scalar(answer, "commodity_id"),
                    Scalar(answer, "order_serial"), answer["sdk_data"]);
            }
            catch (JsonException)
            {
                return null;
            }
        }

        private static string Scalar(JsonObject answer, string key) =>
            answer[key] is JsonValue value
                ? value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString()
                : string.Empty;
    }
}
