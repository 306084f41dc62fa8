using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>
/// The number-gate runner's map section: it advances in the simulated frame from the player hero's logic height, one
/// section of <see cref="MapY"/> each time the hero goes <see cref="TriggerY"/> into the highest section so far, and
/// never goes down. The waves read it, so it is simulation state and enters the digest; the scroller view only
/// shows it. It runs only in rooms that register the runner's section count.
/// </summary>
public sealed class NumberGateScroll
{
    public static readonly FScalar MapY = FScalar.FromInt32(60);

    public static readonly FScalar TriggerY = FScalar.FromInt32(10);

    /// <summary>The room runs the scroller; set by the rules that register the section count.</summary>
    public bool IsRunning { get; set; }

    /// <summary>Index of the highest section placed; the first is 0.</summary>
    public int Section { get; set; }

    /// <summary>One simulated frame of the hero at logic height y; true when the next section was placed.</summary>
    public bool Advance(FScalar y)
    {
        // Floor division and a remainder of the divisor's sign keep heights below zero in section -1 and lower.
        int raw = y.rawValue;
        int section = raw / MapY.rawValue;
        if (raw % MapY.rawValue < 0)
        {
            section--;
        }

        int rest = raw - (section * MapY.rawValue);
        if (section != Section || rest < TriggerY.rawValue)
        {
            return false;
        }

        Section++;
        return true;
    }

    public void Reset() => (IsRunning, Section) = (false, 0);
}
