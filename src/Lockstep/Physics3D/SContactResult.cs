namespace yvLockstep;

/// <summary>
/// One contact: the unit normal on B pointing towards A, a world point on B, and the signed distance
/// (negative while penetrating); the point on A is point + normal * depth.
/// </summary>
public struct SContactResult
{
    public FDVector3 m_NormalOnB;
    public FDVector3 m_PointInWorld;
    public FDouble m_Depth;

    public SContactResult(FDVector3 normalOnB, FDVector3 pointInWorld, FDouble depth)
    {
        m_NormalOnB = normalOnB;
        m_PointInWorld = pointInWorld;
        m_Depth = depth;
    }
}
