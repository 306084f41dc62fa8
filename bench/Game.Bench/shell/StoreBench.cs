using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Client.Shell.Boot;
using Client.Shell.Store;

namespace Game.Bench.Shell;

/// <summary>
/// The store's work on a large product list: reading 1,000 products from the backend's answer, the common list over
/// them, and the payment records of all 1,000 as the app module gets them (U8 keys from the order's SDK data).
/// </summary>
[MemoryDiagnoser]
public class StoreBench
{
    private const int Products = 1000;

    private static readonly PayerInfo Payer = new(4_000_000_001u, 30, "Hero", 3, "zone-3", "https://list.example");
    private static readonly JsonObject SdkData = new() { ["U8Extension"] = "ext", ["U8OrderId"] = 90001 };

    private string _list = string.Empty;
    private List<IAPProduct> _products = [];

    [GlobalSetup]
    public void Setup()
    {
        var list = new JsonArray();
        for (var i = 0; i < Products; i++)
        {
            list.Add(new JsonObject
            {
                ["Id"] = "product_" + i,
                ["LogicId"] = i % 3 == 0 ? "" : (10_000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["Name"] = "Product " + i,
                ["RechargePoint"] = i % 2 == 0 ? "" : "Point " + i,
                ["Type"] = 1 + (i % 3),
                ["Price"] = 6 + i,
                ["Value"] = 60 * (i + 1),
                ["Order"] = (i % 10) - 1,
                ["VipLimit"] = i % 7 == 0 ? 1 : 0,
            });
        }

        _list = list.ToJsonString();
        var reader = new ProductListReader();
        reader.Read(_list);
        _products = reader.Products;
    }

    [Benchmark]
    public int Read_product_list()
    {
        var reader = new ProductListReader();
        reader.Read(_list);
        return reader.Products.Count;
    }

    [Benchmark]
    public int Common_product_list() => IAPManager.CommonOf(_products).Count;

    [Benchmark]
    public int Build_payment_records()
    {
        var length = 0;
        foreach (var product in _products)
        {
            length += PaymentRecord.Build(product, "S000001", SdkData, SdkType.U8, Payer).ToJsonString().Length;
        }

        return length;
    }
}
