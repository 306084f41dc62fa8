using yvLockstep;

namespace Client.Combat.Sdf;

/// <summary>A circle obstacle shape: static circle obstacles of a room and obstacle monsters carry one.</summary>
public sealed class SDFCircle : SDFGeometry
{
    private FScalar m_Radius;

    public FScalar Radius => m_Radius;

    public void Setup(LGameObject go, FScalar radius, SDFFunction.OP operation, uint playerId)
    {
        m_Radius = radius;
        Place(go, operation, playerId);
    }

    public override FScalar Query(FVector2 position) => SDFFunction.sdCircle(ToShape(position), m_Radius);
}
