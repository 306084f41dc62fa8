namespace yvMath;

/// <summary>State of the 32-bit PCG generator with a selectable stream.</summary>
public class pcg_state_setseq_64
{
    public ulong state;

    // The stream's increment; odd once seeded.
    public ulong inc;
}
