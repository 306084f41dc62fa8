namespace yvLockstep;

/// <summary>A replacement for the built-in integer square roots of <see cref="FMath"/>.</summary>
public interface IFMath
{
    int Sqrt(int x);

    int SqrtRaw(long x);
}
