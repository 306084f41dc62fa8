namespace yvLockstep;

/// <summary>The pose that the 3D world reads and writes. There is no 3D hierarchy: a parent's pose never moves its children.</summary>
public class LTransform3D : LComponent
{
    private FVector3 m_position;
    private FQuaternion m_rotation = FQuaternion.identity;

    /// <summary>Height at which views show the object; the simulation does not use it.</summary>
    public FScalar viewHeight;

    public FVector3 position
    {
        get => m_position;
        set
        {
            if (value != m_position)
            {
                m_position = value;
                m_gameObject?.MarkColliderDirty3D();
            }
        }
    }

    public FQuaternion rotation
    {
        get => m_rotation;
        set
        {
            var normalized = value.normalized;
            if (normalized != m_rotation)
            {
                m_rotation = normalized;
                m_gameObject?.MarkColliderDirty3D();
            }
        }
    }
}
