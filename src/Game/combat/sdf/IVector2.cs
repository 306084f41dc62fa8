using yvLockstep;

namespace Client.Combat.Sdf;

/// <summary>An integer 2D vector, such as a pixel coordinate.</summary>
public struct IVector2
{
    public static readonly IVector2 zero = new(0, 0);
    public static readonly IVector2 one = new(1, 1);

    public int x;
    public int y;

    public IVector2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>The whole parts, truncated toward zero: (−1.5, 2.75) gives (−1, 2).</summary>
    public static IVector2 FromFVector2(FVector2 v) => new(v.x.whole, v.y.whole);
}
