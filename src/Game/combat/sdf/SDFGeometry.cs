using yvLockstep;

namespace Client.Combat.Sdf;

/// <summary>
/// A dynamic obstacle shape that answers the signed distance from a world point to itself. It takes its
/// placement once, when it is set up, and does not follow its object afterwards.
/// </summary>
public abstract class SDFGeometry : LBehavior
{
    protected FMatrix22 m_Matrix = new(FVector2.right);
    protected FMatrix22 m_InverseMatrix = new(FVector2.right);
    protected FVector2 m_WorldPosition;
    protected SDFFunction.OP m_Operation;

    /// <summary>0: the shape counts for every player's movement; otherwise only for that player's.</summary>
    protected uint m_PlayerId;

    public SDFFunction.OP Operation => m_Operation;

    public uint PlayerId => m_PlayerId;

    /// <summary>The signed distance in world units, negative inside.</summary>
    public abstract FScalar Query(FVector2 position);

    public void Sync(LTransform2D transform) => Sync(transform.rotation, transform.position);

    public void Sync(FVector2 rotation, FVector2 position)
    {
        m_Matrix.Reset(rotation);
        m_InverseMatrix = m_Matrix.Inverse();
        m_WorldPosition = position;
    }

    protected void Place(LGameObject go, SDFFunction.OP operation, uint playerId)
    {
        m_Operation = operation;
        m_PlayerId = playerId;
        Sync(go.transform);
    }

    protected FVector2 ToShape(FVector2 position) => m_InverseMatrix * (position - m_WorldPosition);
}
