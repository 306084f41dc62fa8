using yvLockstep;

namespace Client.Dungeon.Settings;

/// <summary>The life and attack factors of the monsters of one room pass; one (10000) unless the scripts say otherwise.</summary>
public sealed class StageClearAttribFactor
{
    public Fraction Hp = Fraction.One;

    public Fraction Attack = Fraction.One;
}
