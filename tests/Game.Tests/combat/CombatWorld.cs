using yvLockstep;

namespace Game.Tests.Combat;

/// <summary>Combat tests that create logic objects share the static logic world and run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CombatWorldCollection
{
    public const string Name = "Combat lockstep world";
}

/// <summary>A fresh logic world for one test; disposing clears it again.</summary>
public sealed class CombatWorld : IDisposable
{
    public CombatWorld() => LockStepManager.Reset();

    public static LGameObject Object(string name, FVector2 position, FVector2? rotation = null)
    {
        var go = new LGameObject(name);
        go.transform.position = position;
        if (rotation is { } r)
        {
            go.transform.rotation = r;
        }
        return go;
    }

    public void Dispose() => LockStepManager.Reset();
}
