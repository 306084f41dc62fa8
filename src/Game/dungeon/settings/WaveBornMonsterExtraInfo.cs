namespace Client.Dungeon.Settings;

/// <summary>How one wave is born: its delay, its time limit and whether it is announced as a solo wave.</summary>
public sealed class WaveBornMonsterExtraInfo
{
    /// <summary>Frames before the wave is born.</summary>
    public int DelayTime { get; set; }

    /// <summary>Frames the wave may last; 0 or less: no limit.</summary>
    public int TimeOut { get; set; }

    /// <summary>Above 0: a solo wave.</summary>
    public int IsSoloWave { get; set; }
}
