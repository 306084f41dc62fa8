namespace yvLockstep;

/// <summary>A convex shape seen only through its support mapping, in its own local frame.</summary>
public interface ISupportShape3D
{
    /// <summary>The shape's farthest point along the direction (which need not be unit length).</summary>
    FDVector3 GetSupportVertexLocal(FDVector3 direction);
}
