using yvLockstep;

namespace Client.Combat;

/// <summary>A hero's speeds between rooms.</summary>
public sealed class SMovement
{
    public FScalar Speed;

    public FScalar SpeedAddition = FScalar.one;
}
