namespace yvLockstep;

/// <summary>
/// Position and facing of a logic object. Children keep their place relative to the parent: moving
/// or turning the parent carries their positions along. Every step is fixed point, in the order
/// written, so that all clients compute the same positions.
/// </summary>
public class LTransform2D : LComponent
{
    private FVector2 m_position;

    /// <summary>Set until the first turn; colliders and wall-map movement treat such a transform as unrotated.</summary>
    public bool NoRotation = true;

    /// <summary>Set by every turn; readers that cache rotated axes recompute while it is set.</summary>
    public bool RotationDirty;

    private FVector2 m_rotation = FVector2.right;

    /// <summary>Height at which views show the object; the simulation does not use it.</summary>
    public FScalar viewHeight;

    public FVector2 scale = FVector2.one;

    private FVector2 _localPosition;

    public LTransform2D? parent => m_gameObject?.parent?.transform;

    public FVector2 position
    {
        get => m_position;
        set
        {
            if (value == m_position)
            {
                return;
            }

            m_gameObject?.RecordChildLocalTransform();
            m_position = value;
            m_gameObject?.UpdateChildWorldTransform();
            m_gameObject?.MarkColliderDirty2D();
        }
    }

    /// <summary>The position relative to the parent, in the parent's turned frame; the world position for a root.</summary>
    public FVector2 localPosition
    {
        get
        {
            var parentTransform = parent;
            if (parentTransform is null)
            {
                return m_position;
            }

            var q = parentTransform.m_rotation;
            var b = m_position - parentTransform.m_position;
            return new FVector2((q.x * b.x) + (q.y * b.y), (q.x * b.y) - (q.y * b.x));
        }
        set
        {
            var parentTransform = parent;
            if (parentTransform is null)
            {
                position = value;
                return;
            }

            position = parentTransform.TransformPoint(value);
        }
    }

    /// <summary>Facing as a unit vector (cos, sin) of the turn; (1, 0) is no turn.</summary>
    public FVector2 rotation
    {
        get => m_rotation;
        set
        {
            var normalized = value.normalized;
            if (normalized == m_rotation)
            {
                return;
            }

            NoRotation = false;
            RotationDirty = true;
            m_gameObject?.RecordChildLocalTransform();
            m_rotation = normalized;
            m_gameObject?.UpdateChildWorldTransform();
            m_gameObject?.MarkColliderDirty2D();
        }
    }

    public FVector2 right => m_rotation;

    public FVector2 forward => new(-m_rotation.y, m_rotation.x);

    public FVector2 TransformDirection(FVector2 direction)
    {
        var r = m_rotation;
        return new FVector2((r.x * direction.x) - (r.y * direction.y), (r.y * direction.x) + (r.x * direction.y));
    }

    public FVector2 TransformPoint(FVector2 point) => TransformDirection(point) + m_position;

    public void RecordLocalTransform() => _localPosition = localPosition;

    public void UpdateWorldTransform()
    {
        var parentTransform = parent;
        if (parentTransform is not null)
        {
            position = parentTransform.TransformPoint(_localPosition);
        }
    }
}
