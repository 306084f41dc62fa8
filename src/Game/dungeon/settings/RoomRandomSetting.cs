namespace Client.Dungeon.Settings;

/// <summary>The random part of a room chosen for the run.</summary>
public sealed class RoomRandomSetting
{
    public int LingQiDropMax;

    public int JingJie;
}
