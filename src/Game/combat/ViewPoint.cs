using System.Numerics;
using yvLockstep;

namespace Client.Combat;

/// <summary>Where a view stands for a logic position: the logic plane at depth 1.</summary>
internal static class ViewPoint
{
    public static Vector3 Of(FVector2 position) => new(position.x.ToFloat(), position.y.ToFloat(), 1f);
}
