namespace yvLockstep;

/// <summary>
/// Position and facing of a logic object. Children keep their place relative to the parent: moving
/// or turning the parent carries their positions along. Every step is fixed point, in the order
/// written, so that all clients compute the same positions.
/// </summary>
public class LTransform2D : LComponent, IReusableComponent
{
    private FVector2 _position;

    /// <summary>Set until the first turn; colliders and wall-map movement treat such a transform as unrotated.</summary>
    public bool NoRotation = true;

    /// <summary>Set by every turn; readers that cache rotated axes recompute while it is set.</summary>
    public bool RotationDirty;

    private FVector2 _rotation = FVector2.right;

    /// <summary>Height at which views show the object; the simulation does not use it.</summary>
    public FScalar viewHeight;

    public FVector2 scale = FVector2.one;

    private FVector2 _localPosition;

    public void ResetForReuse()
    {
        _position = default;
        NoRotation = true;
        RotationDirty = false;
        _rotation = FVector2.right;
        viewHeight = default;
        scale = FVector2.one;
        _localPosition = default;
    }

    public LTransform2D? parent => m_gameObject?.parent?.transform;

    public FVector2 position
    {
        get => _position;
        set
        {
            if (value == _position)
            {
                return;
            }

            m_gameObject?.RecordChildLocalTransform();
            _position = value;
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
                return _position;
            }

            var q = parentTransform._rotation;
            var b = _position - parentTransform._position;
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
        get => _rotation;
        set
        {
            var normalized = value.normalized;
            if (normalized == _rotation)
            {
                return;
            }

            NoRotation = false;
            RotationDirty = true;
            m_gameObject?.RecordChildLocalTransform();
            _rotation = normalized;
            m_gameObject?.UpdateChildWorldTransform();
            m_gameObject?.MarkColliderDirty2D();
        }
    }

    public FVector2 right => _rotation;

    public FVector2 forward => new(-_rotation.y, _rotation.x);

    public FVector2 TransformDirection(FVector2 direction)
    {
        var r = _rotation;
        return new FVector2((r.x * direction.x) - (r.y * direction.y), (r.y * direction.x) + (r.x * direction.y));
    }

    public FVector2 TransformPoint(FVector2 point) => TransformDirection(point) + _position;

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
