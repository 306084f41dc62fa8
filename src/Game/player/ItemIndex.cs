using Client.Core.Utils;
using Engine.Diagnostics;

namespace Client.Player;

/// <summary>The item type key of four integers, written "{0},{1},{2},{3}".</summary>
public record struct ItemIndex(int nGenre, int nDetailType, int nParticular, int nLevel)
{
    public const int item_script = 18;

    public static readonly ItemIndex Empty = default;

    /// <summary>Empty when no part is above 0.</summary>
    public readonly bool IsEmpty => nGenre <= 0 && nDetailType <= 0 && nParticular <= 0 && nLevel <= 0;

    /// <summary>The first four numbers of the text, or none (logged) when it holds fewer.</summary>
    public static ItemIndex? CreateNew(string? text)
    {
        try
        {
            var source = text ?? string.Empty;
            var index = 0;
            return new ItemIndex(Next(source, ref index), Next(source, ref index), Next(source, ref index), Next(source, ref index));
        }
        catch (ArgumentException)
        {
            Log.Error("failed to CreateNew ItemIndex,sGDPL=" + text);
            return null;
        }
    }

    public static ItemIndex CreateNew(int genre, int detail, int particular, int level) => new(genre, detail, particular, level);

    /// <summary>The index of the text, or false with <see cref="Empty"/> (logged) when the text holds fewer than four numbers.</summary>
    public static bool TryGetItemIndex(string? text, out ItemIndex index)
    {
        var read = CreateNew(text);
        index = read ?? Empty;
        return read.HasValue;
    }

    /// <summary>Every part of the pattern that is negative matches any value; the others must be equal.</summary>
    public static bool FuzzyMatch(ItemIndex pattern, ItemIndex index) =>
        match(pattern.nGenre, index.nGenre) && match(pattern.nDetailType, index.nDetailType)
        && match(pattern.nParticular, index.nParticular) && match(pattern.nLevel, index.nLevel);

    public static bool match(int left, int right) => left < 0 || left == right;

    public void Clear() => this = Empty;

    public override readonly string ToString() => FormattableString.Invariant($"{nGenre},{nDetailType},{nParticular},{nLevel}");

    internal static int Next(string text, ref int index)
    {
        Utils.ExtractNumber(text, ref index, out var value, true);
        return value;
    }
}

/// <summary>An item index with a count, written "{0},{1}".</summary>
public sealed class CommonMaterialData
{
    public ItemIndex itemIndex;
    public int materialNum;

    public CommonMaterialData()
    {
    }

    public CommonMaterialData(int genre, int detail, int particular, int level, int count)
    {
        itemIndex = new ItemIndex(genre, detail, particular, level);
        materialNum = count;
    }

    public override string ToString() => FormattableString.Invariant($"{itemIndex},{materialNum}");
}

/// <summary>A currency type with an amount, written "{0},{1}".</summary>
public sealed class CurrencyData
{
    public int currencyType;
    public int materialNum;

    public override string ToString() => FormattableString.Invariant($"{currencyType},{materialNum}");
}
