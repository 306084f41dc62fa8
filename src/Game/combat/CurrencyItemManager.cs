using yvLockstep;

namespace Client.Combat;

/// <summary>Makes the orbs a dying monster leaves: each a logic object at its drop point, not yet flying to a hero.</summary>
public static class CurrencyItemManager
{
    public static LLingQi CreateLingQi(int element, FVector2 position)
    {
        var go = new LGameObject("LingQi");
        go.transform!.position = position;
        var orb = go.AddComponent<LLingQi>();
        orb.Element = element;
        return orb;
    }

    public static LExp CreateExp(FVector2 position)
    {
        var go = new LGameObject("Exp");
        go.transform!.position = position;
        return go.AddComponent<LExp>();
    }
}

/// <summary>A spirit orb of one element.</summary>
public sealed class LLingQi : LBehavior
{
    public int Element;
}

/// <summary>An experience orb.</summary>
public sealed class LExp : LBehavior
{
}
