namespace yvLockstep;

/// <summary>The pose that the 3D world reads and writes. There is no 3D hierarchy: a parent's pose never moves its children.</summary>
public class LTransform3D : LComponent, IReusableComponent
{
    private FVector3 _position;
    private FQuaternion _rotation = FQuaternion.identity;

    /// <summary>Height at which views show the object; the simulation does not use it.</summary>
    public FScalar viewHeight;

    public void ResetForReuse()
    {
        _position = default;
        _rotation = FQuaternion.identity;
        viewHeight = default;
    }

    public FVector3 position
    {
        get => _position;
        set
        {
            if (value != _position)
            {
                _position = value;
                m_gameObject?.MarkColliderDirty3D();
            }
        }
    }

    public FQuaternion rotation
    {
        get => _rotation;
        set
        {
            var normalized = value.normalized;
            if (normalized != _rotation)
            {
                _rotation = normalized;
                m_gameObject?.MarkColliderDirty3D();
            }
        }
    }
}
