using System.Numerics;

namespace yvLockstep;

/// <summary>The displayed pose of a view object, as the smoothing reads and writes it.</summary>
public interface IViewTransform
{
    Vector3 position { get; set; }

    Quaternion rotation { get; set; }
}
