using System.Globalization;
using System.Numerics;
using Client.Core.Script;
using Client.Core.Table;
using Client.Player;
using Engine.Core;

namespace Client.Ui;

public static partial class UIHelper
{
    /// <summary>The layer of the item icons a list requests.</summary>
    public const string PropItemLayer = "WidgetUI";

    private const string MaterialNotEnoughKey = "MaterialNotEnough";
    private const long HundredMillionsFrom = 999_999_999;
    private const long TenThousandsFrom = 100_000;

    /// <summary>The parent's children as <paramref name="total"/> entries: reused in order, cloned when missing, the rest deactivated.</summary>
    public static T[] InitItem<T>(Transform parent, T template, int total)
        where T : Component
    {
        var items = new T[Math.Max(total, 0)];
        InitItem(parent, template, total, (item, i) => items[i] = item);
        return items;
    }

    public static void InitItem<T>(Transform parent, T template, int total, Action<T, int>? callback)
        where T : Component =>
        Fill(parent, typeof(T), total, () => UIBase.Instantiate(template.GameObject, parent, string.Empty).GetComponent<T>(),
            callback is null ? null : (item, i) => callback((T)item, i));

    /// <summary>The parent's children as item icons, the missing ones requested for the window from the icon pool.</summary>
    public static UIPropItem[] GetOrRequestPropItem(UIBase window, Transform parent, int total)
    {
        var items = new UIPropItem[Math.Max(total, 0)];
        Fill(parent, typeof(UIPropItem), total, () => UIPropItemMgr.Current.GetPropItem(window, parent, Vector3.Zero, string.Empty, PropItemLayer, false),
            (item, i) => items[i] = (UIPropItem)item);
        return items;
    }

    /// <summary>
    /// The count as plain decimal text while it is below 10 to the <paramref name="maxDisplayDigit"/>, and otherwise
    /// in ten-thousands (万) from 100,000 or hundred-millions (亿) above 999,999,999.
    /// </summary>
    public static string NormalizeCount(long count, int maxDisplayDigit)
    {
        var power = MathF.Pow(10f, maxDisplayDigit);
        var limit = float.IsInfinity(power) ? int.MinValue : power > int.MaxValue ? int.MaxValue : (int)power;
        if (count < limit)
        {
            return count.ToString(CultureInfo.InvariantCulture);
        }

        string unit;
        double value;
        if (count > HundredMillionsFrom)
        {
            (value, unit) = (count / 1_000_000_000d * 10d, "亿");
        }
        else if (count >= TenThousandsFrom)
        {
            (value, unit) = (count / 100_000d * 10d, "万");
        }
        else
        {
            return count.ToString(CultureInfo.InvariantCulture);
        }

        return value.ToString("#,0.##", CultureInfo.InvariantCulture) + unit;
    }

    /// <summary>Whether the main bag holds the count; when it does not and tracking is on, a known item's shortage is tipped.</summary>
    public static bool IsItemEnough(ItemIndex itemIndex, int needNum, bool trackNotEnoughItem)
    {
        if (ItemManager.Instance.GetItemNumInBag(itemIndex) >= needNum)
        {
            return true;
        }

        if (trackNotEnoughItem && ItemSetting.GetPropBaseData(itemIndex) is { } item)
        {
            UIManager.PushScreenTip(string.Format(CultureInfo.InvariantCulture, StringsMgr.GetString(MaterialNotEnoughKey), item.szName));
        }

        return false;
    }

    public static bool IsItemEnough(CommonMaterialData material, bool trackNotEnoughItem) =>
        IsItemEnough(material.itemIndex, material.materialNum, trackNotEnoughItem);

    /// <summary>Whether every entry is there; the first short one ends the check, so at most one tip is pushed.</summary>
    public static bool IsAllItemsEnough(CommonMaterialData[] materials, bool trackNotEnoughItem)
    {
        foreach (var material in materials)
        {
            if (!IsItemEnough(material, trackNotEnoughItem))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>As the array form, for a template whose own type is the entries' type (the scripts' form).</summary>
    internal static Component[] InitItem(Transform parent, Component template, int total)
    {
        var items = new Component[Math.Max(total, 0)];
        var kind = template.GetType();
        Fill(parent, kind, total, () => UIBase.Instantiate(template.GameObject, parent, string.Empty).GetComponent(kind), (item, i) => items[i] = item);
        return items;
    }

    private static void Fill(Transform parent, Type kind, int total, Func<Component?> make, Action<Component, int>? callback)
    {
        var filling = new ListFilling(parent, kind, make);
        for (var i = 0; i < total; i++)
        {
            var item = filling.Next() ?? throw new InvalidOperationException($"no {kind.Name} was made for entry {i} of '{parent.GetPath()}'");
            callback?.Invoke(item, i);
        }

        filling.DeactivateSurplus();
    }
}
