namespace Client.Dungeon.Settings;

/// <summary>One model type: its scale and life bar. The scale is view data; the factory turns it into fixed point.</summary>
public sealed class ResTypeData
{
    public string ResType = string.Empty;

    public float ScaleX = 1.0f;

    public float ScaleY = 1.0f;

    public int LifeBarWidth;

    public int LifeBarHeight;

    public float LifeBarOffsetY;

    public bool Outline;
}
