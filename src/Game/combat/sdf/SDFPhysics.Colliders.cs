using yvLockstep;

public static partial class SDFPhysics
{
    /// <summary>
    /// Gathers the obstacle shapes that a step may meet. The collision world is not part of this build, so
    /// no obstacle colliders exist and nothing is gathered.
    /// </summary>
    public static void SetupSDFGeometry(uint playerId, SDFMap map, FVector2 origin, FVector2 direction, FScalar radius, uint layerMask)
    {
    }

    private static FVector2 CorrectAgainstColliders(LComponent agent, FVector2 p, FVector2 move, FVector2 normal, FVector2 direction, uint staticMask, FScalar radius) => move;

    private static void ClearDynamicColliders()
    {
    }
}
