namespace yvLockstep;

/// <summary>
/// The 3D collision and rigid-body world, stepped once per frame loop. The game itself creates no
/// 3D colliders or bodies yet, so a step has nothing to advance.
/// </summary>
public static class LPhysics3D
{
    private static bool s_collidersDirty;

    public static void StepSimulation()
    {
    }

    /// <summary>Asks the next step to refresh the colliders' world shapes; the object itself is not recorded.</summary>
    public static void MarkColliderDirty(LGameObject gameObject) => s_collidersDirty = true;

    internal static bool collidersDirty => s_collidersDirty;
}

/// <summary>Base of the 3D colliders; the argument of the 3D trigger callbacks.</summary>
public abstract class LCollider3D : LBehavior
{
}
