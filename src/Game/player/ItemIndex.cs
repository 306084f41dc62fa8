using Client.Core.Utils;
using Engine.Diagnostics;

namespace Client.Player;

/// <summary>The item type key of four integers, written "{0},{1},{2},{3}".</summary>
public readonly record struct ItemIndex(int nGenre, int nDetailType, int nParticular, int nLevel)
{
    public static readonly ItemIndex Empty = default;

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

    public override string ToString() => FormattableString.Invariant($"{nGenre},{nDetailType},{nParticular},{nLevel}");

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

    public override string ToString() => FormattableString.Invariant($"{itemIndex},{materialNum}");
}
