/*
 * Follows a purchase from product list to payment: IAPManager fetches products over HTTP, posts an
 * order, and hands the answered order to the app module as a payment record. The loopback store
 * role serves both requests, the scripted module records GetProductData and BuyProduct, and small
 * recorders stand in for the scripts and the event report. Tests pump the clock until the wanted
 * call or log line appears. Much of the setup is static state (player, server choice, edition,
 * store), so InitializeAsync fills it before a test and DisposeAsync clears it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Client.Core.Messenger;
using Client.Net.Connection;
using Client.Shell.Boot;
using Client.Shell.LoginRoad;
using Client.Shell.Reports;
using Client.Shell.Store;
using Engine.Diagnostics;
using Engine.Platform.AppModule;
using LocalServer.Http;
using LocalServer.Roles;
using PlayerRecord = Client.Player.Player;

namespace Client.Tests.Shell.Store;

/// <summary>The store against the loopback store role and the scripted app module.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class IAPManagerTests : IAsyncLifetime
{
    /// <summary>
    /// Both ids contain "secret", so one search of the log for that word can prove that neither was
    /// written there.
    /// </summary>
    private const string UserId = "user-secret-31";
    private const string RoleGuid = "guid-secret-77";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly ShellWorld _world = new();
    private readonly RecordedScripts _scripts = new();
    private readonly RecordingReport _report = new();
    private readonly List<string> _tips = [];
    private readonly Callback<string> _onTip;
    private LoopbackHttpServer _http = null!;
    private StoreRole _store = null!;
    private GameInit _init = null!;

    /// <summary>
    /// Set here because a field initializer cannot refer to another instance field; keeping it in a
    /// field lets DisposeAsync remove the same delegate.
    /// </summary>
    public IAPManagerTests() => _onTip = _tips.Add;

    private static IAPManager Store => IAPManager.Instance;

    /// <summary>
    /// The server path of the product list, used to inject faults on that request alone and leave
    /// orders untouched.
    /// </summary>
    private string ProductsRoute => StoreRole.ProductsRoute("/web", SdkTypeConvertor.ZeDev, GameInit.DefaultChannelCode);

    private IEnumerable<AppModuleCallRecord> Calls(string method) => _world.Module.Calls.Where(c => c.Method == method);

    /// <summary>
    /// Resets the static singletons before seeding them, then builds the server, the shell objects
    /// and the player that the payment record is made from.
    /// </summary>
    public async Task InitializeAsync()
    {
        IAPManager.Reset();
        HttpDns.Reset();
        _http = await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { StallTime = TimeSpan.FromSeconds(3) });
        _store = new StoreRole(_http, "/web", 123_456_789);
        _init = _world.Add<GameInit>(ShellWorld.BootObject);
        _world.Add<GameClient>("GameClient").Login.UserId = UserId;
        _world.Add<PwNetAgent>().SdkId = SdkTypeConvertor.ZeDev;
        _world.Module.Returns("GetProductData", AppModuleResultKind.None).Returns("BuyProduct", AppModuleResultKind.None);
        EditionConfig.Reset();
        // "Permission" is the base address of the store requests, while "Url" reappears as the
        // start of the record's payment Url.
        EditionConfig.InitConfigs(new JsonObject { ["Url"] = "https://list.invalid", ["Permission"] = _store.BaseUrl });
        ServerLstMgr.Reset();
        ServerLstMgr.Instance.CurServerInfo = new ServerInfo
        {
            InternalName = "zone-7",
            RegionServer = new RegionServerInfo { ServerId = 4, MergeServerId = 3 },
        };
        var me = PlayerRecord.me;
        (me.RoleId, me.Level, me.RoleName, me.Guid) = (4_000_000_001u, 12, "Hero", RoleGuid);
        IAPManager.Scripts = _scripts;
        DataReportManager.Instance.mReportList.Add(_report);
        Messenger<string>.AddListener(MessengerKeyDefine.Key_PushScreenTips, _onTip);
    }

    public async Task DisposeAsync()
    {
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_PushScreenTips, _onTip);
        var me = PlayerRecord.me;
        (me.RoleId, me.Level, me.RoleName, me.Guid) = (0, 0, string.Empty, string.Empty);
        IAPManager.Reset();
        EditionConfig.Reset();
        ServerLstMgr.Reset();
        _world.Dispose();
        await _http.DisposeAsync();
    }

    /// <summary>
    /// Three products drop out of the common list: one for its order of -1, one for its VIP limit
    /// and one for being type 2. The rest are sorted by order, so "a" (1) precedes "b" (2) although
    /// it arrived last.
    /// </summary>
    [Fact]
    public void The_common_list_of_an_empty_store_is_null_and_fetches_then_holds_only_visible_gold_products_by_order()
    {
        _store.ProductList = new JsonArray(
            StoreRole.Product("b", "", 1, 60, 6, order: 2),
            StoreRole.Product("hidden_order", "", 1, 60, 6, order: -1),
            StoreRole.Product("vip", "", 1, 60, 6, vipLimit: 1),
            StoreRole.Product("item", "", 2, 60, 6),
            StoreRole.Product("a", "", 1, 60, 6, order: 1)).ToJsonString();

        // The first call returns null but starts the fetch, so the list is available to a later
        // call.
        Assert.Null(Store.CommonProductList());
        PumpUntil(() => Calls("GetProductData").Any());

        Assert.Equal(["a", "b"], Store.CommonProductList()!.Select(p => p.ProductID));
        // The module is given all five ids in the order received, before any filtering or sorting.
        Assert.Equal(["b|hidden_order|vip|item|a"], Calls("GetProductData").Single().Args);
        Assert.Contains("ProductListURL:" + _store.BaseUrl + ProductsRoute["/web".Length..], _world.Lines(LogLevel.Info));
    }

    /// <summary>
    /// The two lookups settle duplicates in opposite ways. The product id keeps its first entry (60
    /// gold, not 999), while the logic id "L" ends up at p2, the later product that carries it.
    /// </summary>
    [Fact]
    public void A_repeated_id_keeps_the_first_product_but_stands_twice_for_the_module_and_a_shared_logic_id_maps_to_the_later()
    {
        _store.ProductList = new JsonArray(
            StoreRole.Product("p1", "L", 1, 60, 6),
            StoreRole.Product("p1", "", 1, 999, 99),
            StoreRole.Product("p2", "L", 3, 600, 30)).ToJsonString();

        Fetch();

        Assert.Equal(["p1|p1|p2"], Calls("GetProductData").Single().Args);
        Assert.Equal(60, Store.ProducList["p1"].GoldMoney);
        Assert.Equal("p2", Store.GetProduct("L")!.ProductID);
        Store.DoIapBuy("L");
        PumpUntil(() => Calls("BuyProduct").Any());
        // Buying by logic id must send the resolved product id to the server, not "L".
        Assert.Equal("p2", _store.Orders.Single()["CommodityId"]!.GetValue<string>());
        Assert.Equal("p2", Store.GetCurRechargeId());
    }

    /// <summary>
    /// Count depends on the type: type 3 with value 600 gives 1, type 1 with value 600 gives 600.
    /// The last argument holds the keys the SDK adds: none for ZeDev; for U8 the Order comes from
    /// its SDK data (90001); for Kadrin it is the store's serial (S000001).
    /// </summary>
    [Theory]
    [InlineData(SdkType.ZeDev, 3, 600, 1, null)]
    [InlineData(SdkType.ZeDev, 1, 600, 600, null)]
    [InlineData(SdkType.U8, 1, 60, 60, ",\"Extension\":\"ext-u8\",\"Order\":\"90001\"")]
    [InlineData(SdkType.Kadrin, 1, 60, 60, ",\"Order\":\"S000001\",\"Extension\":\"ext-kadrin\",\"PayedUrl\":\"https://pay.invalid/notify\"")]
    public void An_answered_order_hands_the_module_the_payment_record_of_the_products_type_and_the_sdk(SdkType sdk, int type, int value, int count, string? sdkKeys)
    {
        _init.SdkType = sdk;
        _store.ProductList = new JsonArray(StoreRole.Product("p", "", type, value, 30)).ToJsonString();
        Fetch();

        Store.DoIapBuy("p");
        PumpUntil(() => Calls("BuyProduct").Any());

        // Compared as a whole string, so the key order and the value types matter too: RoleId is a
        // string and RoleLevel a number.
        var expected = "{\"Mount\":30,\"Count\":" + count + ",\"ItemName\":\"Product p\",\"ChargePoint\":\"\","
            + "\"Url\":\"https://list.invalid/strengthen/payed/\",\"ProductId\":\"p\",\"RoleId\":\"4000000001\",\"RoleLevel\":12,"
            + "\"RoleName\":\"Hero\",\"serverId\":\"3\",\"serverName\":\"zone-7\",\"VipLevel\":\"0\"" + sdkKeys + "}";
        Assert.Equal([expected], Calls("BuyProduct").Single().Args);
        Assert.Equal([expected], _scripts.PayData);
        var reported = Assert.Single(_report.Events);
        Assert.Equal("StartPay", reported.Name);
        // The report uses the store's serial S000001 for each SDK, even where the U8 record
        // carries 90001.
        Assert.Equal(["p", "S000001", type, 30], reported.Properties!.Values);
        Assert.Equal(["ProductId", "Order", "PayType", "Price"], reported.Properties.Keys);
    }

    [Fact]
    public void The_order_body_is_the_escaped_json_as_text_plain_and_the_log_names_only_product_and_serial()
    {
        _store.ProductList = new JsonArray(StoreRole.Product("p", "", 1, 60, 6)).ToJsonString();
        Fetch();

        Store.DoIapBuy("p");
        PumpUntil(() => Calls("BuyProduct").Any());

        var order = _http.Requests.Single(r => r.Method == "POST");
        Assert.Equal("text/plain", order.Header("Content-Type"));
        // The percent-escaped form of a JSON object with UserId, RoleGuid and CommodityId, in that
        // order.
        Assert.Equal(
            "%7B%22UserId%22%3A%22user-secret-31%22%2C%22RoleGuid%22%3A%22guid-secret-77%22%2C%22CommodityId%22%3A%22p%22%7D",
            Encoding.ASCII.GetString(order.Body));
        var lines = _world.Log.Entries.Select(e => e.Message).ToList();
        // Order is empty in the first line because it is written before the server has assigned a
        // serial; the second line follows the answer and has it.
        Assert.Contains("order data: ProductId=p Order=", lines);
        Assert.Contains("Order Info:  ProductId=p Order=S000001", lines);
        Assert.DoesNotContain(lines, line => line.Contains("secret", StringComparison.Ordinal) || line.Contains("ext-", StringComparison.Ordinal)
            || line.Contains("Hero", StringComparison.Ordinal));
    }

    /// <summary>
    /// Result may be 0 or "0", and the serial may be a number. A refused result tips IAPManager_0
    /// followed by the message, a product missing from the list tips IAPManager_1, and an answer
    /// that is not a JSON object gives no tip.
    /// </summary>
    [Theory]
    [InlineData("""{"result":"0","commodity_id":"p","order_serial":"S1","sdk_data":{}}""", true, null)]
    [InlineData("""{"result":0,"commodity_id":"p","order_serial":7,"sdk_data":{}}""", true, null)]
    [InlineData("""{"result":7,"msg":"sold out"}""", false, "IAPManager_0sold out")]
    [InlineData("""{"result":"x","msg":"?"}""", false, "IAPManager_0?")]
    [InlineData("""{"result":0,"commodity_id":"other","order_serial":"S1"}""", false, "IAPManager_1")]
    [InlineData("""[0]""", false, null)]
    [InlineData("""not json""", false, null)]
    public void An_order_answer_pays_only_with_result_zero_for_a_listed_product(string answer, bool paid, string? tip)
    {
        _store.ProductList = new JsonArray(StoreRole.Product("p", "", 1, 60, 6)).ToJsonString();
        Fetch();
        // Replaces the store role's order handling with a fixed answer; it is set after Fetch,
        // which needs only the product route.
        _http.Route("/web" + StoreRole.OrdersPath + "zedev/" + GameInit.DefaultChannelCode, Encoding.UTF8.GetBytes(answer), "application/json");

        Store.DoIapBuy("p");
        // The match is case-sensitive, so the earlier "order data:" line does not end the wait.
        // The two extra frames leave time for a wrong payment or tip to show up.
        PumpUntil(() => _world.Log.Entries.Any(e => e.Message.StartsWith("Order", StringComparison.Ordinal)));
        _world.Clock.RunFrames(2);

        Assert.Equal(paid ? 1 : 0, Calls("BuyProduct").Count());
        Assert.Equal(tip is null ? [] : [tip], _tips);
    }

    /// <summary>
    /// U8 and Kadrin read different key names, so each is given the other's keys here, and Kadrin
    /// also an array. The purchase ends with a DoPay error, before the module call and before the
    /// StartPay report.
    /// </summary>
    [Theory]
    [InlineData(SdkType.U8, """{"extension":"e","payed_url":"u"}""")]
    [InlineData(SdkType.Kadrin, """{"U8Extension":"e","U8OrderId":"o"}""")]
    [InlineData(SdkType.Kadrin, "[]")]
    public void Sdk_data_lacking_the_keys_of_its_sdk_type_hands_nothing_over(SdkType sdk, string sdkData)
    {
        _init.SdkType = sdk;
        _store.SdkData = sdkData;
        _store.ProductList = new JsonArray(StoreRole.Product("p", "", 1, 60, 6)).ToJsonString();
        Fetch();

        Store.DoIapBuy("p");
        PumpUntil(() => _world.Lines(LogLevel.Error).Any(line => line.StartsWith("DoPay:", StringComparison.Ordinal)));

        Assert.Empty(Calls("BuyProduct"));
        Assert.Empty(_report.Events);
    }

    [Fact]
    public void Buying_an_unknown_id_tips_and_a_script_that_takes_the_purchase_over_stops_the_order()
    {
        Fetch();

        Store.DoIapBuy("nope");
        Store.DoIapBuy("");
        // Two calls leave one tip: the unknown id is reported, while the empty id is ignored
        // silently.
        Assert.Equal([IAPManager.UnknownProductTip], _tips);

        _scripts.TakesOver = true;
        Store.DoIapBuy("1001");
        _world.Clock.RunFrames(3);
        // The script is asked before any request goes out, and when it answers true no order is
        // posted and no current recharge id is set.
        Assert.Equal([("1001", 1, 6)], _scripts.Checked.Select(p => (p.InernalProductID, p.ProductType, p.Price)));
        Assert.DoesNotContain(_http.Requests, r => r.Method == "POST");
        Assert.Equal("", Store.GetCurRechargeId());
    }

    [Theory]
    [InlineData(HttpFault.ServerError)]
    [InlineData(HttpFault.Refuse)]
    public void A_failed_list_is_fetched_again_every_ten_seconds_until_it_arrives(HttpFault fault)
    {
        _http.Fault(ProductsRoute, fault);
        Store.GetProductList();
        PumpUntil(() => _world.Lines(LogLevel.Error).Any(line => line.StartsWith("GetProductListError:", StringComparison.Ordinal)));

        // Nine seconds pass without a second request; two more cross the ten-second mark and bring
        // it.
        _world.Clock.RunFrames(9 * 60);
        Assert.Single(_http.Requests);
        _world.Clock.RunFrames(2 * 60);
        PumpUntil(() => _http.Requests.Count == 2);

        _http.Fault(ProductsRoute, HttpFault.None);
        // With the fault cleared, another eleven seconds cover the next retry, which is the third
        // request and delivers the three sample products.
        _world.Clock.RunFrames(11 * 60);
        PumpUntil(() => Calls("GetProductData").Any());
        Assert.Equal(3, _http.Requests.Count);
        Assert.Equal(3, Store.ProducList.Count);
    }

    /// <summary>
    /// Reading stops at the first bad element but keeps those before it: an error in product 1
    /// leaves one product, an error in product 0 leaves none. The expected error text also selects,
    /// below, which broken list is served.
    /// </summary>
    [Theory]
    [InlineData(StoreFault.ElementLacksKey, "product 1 has no value \"Price\"", 1)]
    [InlineData(StoreFault.None, "product 0: \"Order\" is not a 32-bit integer", 0)]
    [InlineData(StoreFault.None, "the product list is not a JSON array", 0)]
    public void An_unreadable_element_ends_the_fetch_with_the_products_so_far_and_tells_the_module_nothing(StoreFault fault, string error, int kept)
    {
        _store.Fault = fault;
        if (error.Contains("Order", StringComparison.Ordinal))
        {
            var list = StoreRole.SampleProducts();
            list[0]!["Order"] = "first";
            _store.ProductList = list.ToJsonString();
        }
        else if (error.Contains("array", StringComparison.Ordinal))
        {
            _store.ProductList = """{"Id":"p"}""";
        }

        Store.GetProductList();
        PumpUntil(() => _world.Lines(LogLevel.Error).Any(line => line.Contains(error, StringComparison.Ordinal)));
        // Eleven seconds would be enough for the ten-second retry, so a single request proves that
        // an unreadable list, unlike a failed request, is not fetched again.
        _world.Clock.RunFrames(11 * 60);

        Assert.Equal(kept, Store.ProducList.Count);
        Assert.Empty(Calls("GetProductData"));
        Assert.Single(_http.Requests);
    }

    /// <summary>
    /// The order is sent first and its answer held back, so the refresh replaces the product list
    /// while the order is pending. The count of 2 includes the call made by Fetch.
    /// </summary>
    [Fact]
    public void A_list_refresh_while_an_order_waits_still_answers_and_hands_over_that_order()
    {
        Fetch();
        _store.HoldOrders();
        Store.DoIapBuy("gold_60");
        PumpUntil(() => _store.Orders.Count == 1);

        Store.GetProductList();
        PumpUntil(() => Calls("GetProductData").Count() == 2);
        _store.ReleaseOrders();
        PumpUntil(() => Calls("BuyProduct").Any());

        Assert.Contains("\"ProductId\":\"gold_60\"", Calls("BuyProduct").Single().Args[0], StringComparison.Ordinal);
    }

    [Fact]
    public void An_earlier_list_fetch_is_abandoned_by_a_refresh_and_its_request_released()
    {
        _http.Fault(ProductsRoute, HttpFault.Stall);
        Store.GetProductList();
        PumpUntil(() => _http.Requests.Count == 1);

        _http.Fault(ProductsRoute, HttpFault.None);
        Store.GetProductList();
        PumpUntil(() => Calls("GetProductData").Any());
        // Four clock seconds exceed the 3-second stall, giving the abandoned fetch its chance to
        // deliver; a second GetProductData call would show that it had.
        _world.Clock.RunFrames(4 * 60);

        Assert.Single(Calls("GetProductData"));
    }

    /// <summary>
    /// Compares with the count beforehand, so it also works after an earlier fetch. It needs a
    /// readable list, because a failed fetch makes no GetProductData call and the wait would run to
    /// its limit.
    /// </summary>
    private void Fetch()
    {
        var before = Calls("GetProductData").Count();
        Store.GetProductList();
        PumpUntil(() => Calls("GetProductData").Count() > before);
    }

    private void PumpUntil(Func<bool> condition) => Bounded.Until(condition, () => _world.Clock.RunFrames(1), "the store's answer", Limit, 100_000);

    private sealed class RecordedScripts : IStoreScripts
    {
        public bool TakesOver { get; set; }

        public List<IAPProduct> Checked { get; } = [];

        public List<string> PayData { get; } = [];

        /// <summary>
        /// Records the product before answering, so tests can check what the script was shown as
        /// well as the effect of its answer.
        /// </summary>
        public bool CheckHasGMMoney(IAPProduct product)
        {
            Checked.Add(product);
            return TakesOver;
        }

        public void SetPayData(string record) => PayData.Add(record);
    }

    private sealed class RecordingReport : IDataReport
    {
        /// <summary>
        /// Takes the event-track reporter's name, so this recorder is registered under that
        /// identity in the report list.
        /// </summary>
        public string Name => EventTrackReport.ReporterName;

        public List<(string Name, Dictionary<string, object?>? Properties)> Events { get; } = [];

        public Func<Dictionary<string, object?>>? BaseReportDataFunc { get; set; }

        public void Init()
        {
        }

        public void DeInit()
        {
        }

        public void ReportEventData(string eventName, Dictionary<string, object?>? properties) => Events.Add((eventName, properties));
    }
}
