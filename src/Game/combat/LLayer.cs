namespace Client.Combat;

/// <summary>
/// The collision layer numbers of every actor and the mask operations over them. Bit n of a mask stands for layer n;
/// every operation takes a layer number modulo 32.
/// </summary>
public static class LLayer
{
    public static int Default = 0;
    public static int Hero = 1;
    public static int Monster = 2;
    public static int DropItem = 3;
    public static int Obstacle = 4;
    public static int HeroProjectile = 5;
    public static int MonsterProjectile = 6;
    public static int Projectile = 7;
    public static int Trigger = 8;
    public static int HeroMinion = 9;
    public static int HeroMultiProjectile = 10;
    public static int MonsterMultiProjectile = 11;
    public static readonly int HeroTower = 12;
    public static int Max = 31;

    public static uint Combine(params int[] layers)
    {
        uint mask = 0;
        foreach (int layer in layers)
        {
            mask = Combine(mask, layer);
        }

        return mask;
    }

    public static uint Combine(uint mask, int layer) => mask | Bit(layer);

    public static uint Remove(uint mask, int layer) => mask & ~Bit(layer);

    /// <summary>The bits of the given layers that are set in the mask.</summary>
    public static uint Filter(uint mask, params int[] layers) => mask & Combine(layers);

    public static bool IsBitSet(uint mask, int layer) => (mask & Bit(layer)) != 0;

    private static uint Bit(int layer) => 1u << (layer & 31);
}
