using Engine.Core;

namespace Client.Presentation;

/// <summary>A named anchor or bone inside a character model.</summary>
public sealed class SkeletonObj
{
    public string Name = string.Empty;

    public GameObject? Skeleton;
}
