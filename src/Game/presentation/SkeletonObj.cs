using Engine.Core;

namespace Client.Presentation;

/// <summary>A named anchor or bone inside a character model; templates list them on the model's <see cref="Actor"/>.</summary>
[Engine.Core.Templates.TemplateRecord]
public sealed class SkeletonObj
{
    public string Name = string.Empty;

    public GameObject? Skeleton;
}
