/*
 * Pairs a born group's name with a point number, fixed once built; a script record without a group
 * name gets the empty string.
 */
namespace Client.Dungeon.Settings;

/// <summary>A born point picked from a script pool.</summary>
public sealed class BornPointSetting
{
    public BornPointSetting(LuaBornPointSetting script)
        : this(script.BornGroup ?? string.Empty, script.BornPoint)
    {
    }

    public BornPointSetting(string bornGroup, int bornPoint)
    {
        BornGroup = bornGroup;
        BornPoint = bornPoint;
    }

    public string BornGroup { get; }

    public int BornPoint { get; }
}
