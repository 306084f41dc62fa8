namespace Client.Player;

/// <summary>The wardrobe kinds.</summary>
public enum KE_WardrobeType
{
    emWARDROBE_CLOTHES = 0,
    emWARDROBE_RIDE = 1,
    emWARDROBE_BACK = 2,
    emWARDROBE_SWORD = 3,
    emWARDROBE_KNIFE = 4,
    emWARDROBE_PENCIL = 5,
    emWARDROBE_FAN = 6,
    emWARDROBE_XianQi = 7,
    emWARDROBE_TYPE_COUNT = 8,
}

/// <summary>One wardrobe table row: the model resources for male and female wearers.</summary>
public sealed class KWardrobeData
{
    public string ResMale = string.Empty;
    public string ResFemale = string.Empty;
}

/// <summary>
/// The wardrobe configuration per kind. The wardrobe tables have no reader in this client, so no kind holds a row,
/// and the tables' handlers say so when they arrive.
/// </summary>
public static class WardrobeMgr
{
    private static readonly Dictionary<(KE_WardrobeType, uint), KWardrobeData> _rows = new();

    /// <summary>The row of that kind and id, or null when the kind or the id is unknown.</summary>
    public static KWardrobeData? GetData(KE_WardrobeType kind, uint id) => _rows.GetValueOrDefault((kind, id));
}
