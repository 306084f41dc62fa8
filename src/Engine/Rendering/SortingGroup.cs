using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Sorts the blended drawables below it (its own object's included) as one item: among the others by the group's
/// <see cref="SortingOrder"/> and the distance of the group's origin, and only inside the group by their own order
/// and distance. So nothing outside can draw between two of its drawables. A group inside a group is one item
/// among the outer group's members.
/// </summary>
public sealed class SortingGroup : Behaviour
{
    public int SortingOrder { get; set; }
}
