using yvLockstep;

namespace Client.Combat.Sdf;

/// <summary>
/// An image laid over the room: the scene rectangle, the image size and the scale between world units and
/// pixels. Both axes share the scale taken from the scene's x size.
/// </summary>
public class MapBase<T>
{
    protected FVector2 m_SceneMin;
    protected FVector2 m_SceneSize;
    protected int m_Width;
    protected int m_Height;
    protected T[]? m_Data;
    protected bool m_Ready;
    protected FScalar m_LocalToMap;
    protected FScalar m_MapToLocal;

    public virtual FVector2 SceneMin => m_SceneMin;

    public virtual FVector2 SceneSize => m_SceneSize;

    public virtual int Width => m_Width;

    public virtual int Height => m_Height;

    /// <summary>The whole buffer as read, header included.</summary>
    public virtual T[]? Data => m_Data;

    public virtual bool Ready => m_Ready;

    public FVector2 SceneOrigin => m_SceneMin + m_SceneSize / 2;

    /// <summary>Pixels per world unit.</summary>
    public FScalar LocalToMap => m_LocalToMap;

    /// <summary>World units per pixel.</summary>
    public FScalar MapToLocal => m_MapToLocal;

    public FVector2 InverseTransformPoint(FVector2 worldPos) => (worldPos - m_SceneMin) * m_LocalToMap;

    public FVector2 TransformPoint(FVector2 localPos) => localPos * m_MapToLocal + m_SceneMin;

    public FVector2 InverseTransformVector(FVector2 v) => v.normalized * (v.magnitude * m_LocalToMap);

    public FVector2 TransformVector(FVector2 v) => v.normalized * (v.magnitude * m_MapToLocal);
}
