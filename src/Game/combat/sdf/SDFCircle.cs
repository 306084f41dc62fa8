using yvLockstep;

namespace Client.Combat.Sdf;

/// <summary>A circle obstacle shape: static circle obstacles of a room and obstacle monsters carry one.</summary>
public sealed class SDFCircle : SDFGeometry
{
    private FScalar _radius;

    public FScalar Radius => _radius;

    public void Setup(LGameObject go, FScalar radius, SDFFunction.OP operation, uint playerId)
    {
        _radius = radius;
        Place(go, operation, playerId);
    }

    public override FScalar Query(FVector2 position) => SDFFunction.sdCircle(ToShape(position), _radius);
}
