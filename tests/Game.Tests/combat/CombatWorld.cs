using yvLockstep;

namespace Client.Tests.Combat;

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
