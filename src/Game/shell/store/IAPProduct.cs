namespace Client.Shell.Store;

/// <summary>One product of the backend's product list; the scripts see every field.</summary>
public sealed class IAPProduct : IComparable<IAPProduct>
{
    /// <summary>A product of this type is sold as <see cref="GoldMoney"/> units; any other counts as one item.</summary>
    public const int GoldType = 1;

    public string ProductName { get; set; } = string.Empty;

    public string ChargePoint { get; set; } = string.Empty;

    public string ProductID { get; set; } = string.Empty;

    public string InernalProductID { get; set; } = string.Empty;

    public int GoldMoney { get; set; }

    public int Price { get; set; }

    public int ProductType { get; set; }

    /// <summary>Display order; negative hides the product from the common list.</summary>
    public int Order { get; set; }

    /// <summary>Above 0 hides the product from the common list.</summary>
    public int vipLimit { get; set; }

    public int CompareTo(IAPProduct? other) => other is null ? 1 : Math.Sign(Order.CompareTo(other.Order));

    public string GetProductName() => string.IsNullOrEmpty(ChargePoint) ? ProductName : ChargePoint;
}
