using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Sorts the blended drawables below it (its own object's included) as one item: among the others by the group's
/// <see cref="SortingOrder"/> and the distance of the group's origin, and only inside the group by their own order
/// and distance. So nothing outside can draw between two of its drawables. The nearest enabled group above a
/// drawable is its group; a group inside a group sorts on its own.
/// </summary>
public sealed class SortingGroup : Behaviour
{
    public int SortingOrder { get; set; }
}
