namespace yvLockstep;

public static class LTransform3DExtensions
{
    /// <summary>The logic pose as the 3D world sees it: the rotation widened and renormalised, the position widened.</summary>
    public static FDQuatTrans ToQuatTrans(this LTransform3D transform) =>
        new(new FDQuaternion(transform.rotation).normalized, new FDVector3(transform.position));
}
