using yvLockstep;

namespace Client.Combat.Sdf;

/// <summary>A box obstacle shape given by its half-extents.</summary>
public sealed class SDFBox : SDFGeometry
{
    private FVector2 _extents;

    public FVector2 Extents => _extents;

    /// <summary>
    /// The extents are stored with x and y exchanged. Only an object that was never turned gives its
    /// extents; a turned one exchanges the extents the shape already held (zero for a new shape).
    /// </summary>
    public void Setup(LGameObject go, FVector2 extents, SDFFunction.OP operation, uint playerId)
    {
        FVector2 source = go.transform.NoRotation ? extents : _extents;
        _extents = new FVector2(source.y, source.x);
        Place(go, operation, playerId);
    }

    public override FScalar Query(FVector2 position) => SDFFunction.sdBox(ToShape(position), _extents);
}
