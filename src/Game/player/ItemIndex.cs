namespace Client.Player;

/// <summary>The item type key of four integers, written "{0},{1},{2},{3}".</summary>
public readonly record struct ItemIndex(int nGenre, int nDetailType, int nParticular, int nLevel)
{
    public override string ToString() => FormattableString.Invariant($"{nGenre},{nDetailType},{nParticular},{nLevel}");
}

/// <summary>An item index with a count, written "{0},{1}".</summary>
public sealed class CommonMaterialData
{
    public ItemIndex itemIndex;
    public int materialNum;

    public override string ToString() => FormattableString.Invariant($"{itemIndex},{materialNum}");
}
