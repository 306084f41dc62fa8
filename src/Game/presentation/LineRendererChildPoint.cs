using Engine.Core;
using Engine.Rendering;

namespace Client.Presentation;

/// <summary>Every frame, child i stands on point i of the line, for as many children and points as both have.</summary>
public sealed class LineRendererChildPoint : Behaviour
{
    public LineRenderer? LineRenderer;

    protected override void Update()
    {
        if (LineRenderer is not { } line)
        {
            return;
        }

        var count = Math.Min(Transform.ChildCount, line.PositionCount);
        for (var i = 0; i < count; i++)
        {
            Transform.GetChild(i).Position = line.GetWorldPosition(i);
        }
    }
}
