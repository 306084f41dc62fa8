using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Geometry over groups of widgets.</summary>
public static class UIMath
{
    /// <summary>
    /// The box around the four corners of every active widget in and below <paramref name="content"/>, in the local
    /// space of <paramref name="relativeTo"/>; with no widget, an empty box at the content's place.
    /// </summary>
    public static UIBounds CalculateRelativeWidgetBounds(Transform relativeTo, Transform content)
    {
        var toLocal = relativeTo.WorldToLocal;
        var found = false;
        var bounds = UIBounds.Empty;
        foreach (var widget in content.GameObject.GetComponentsInChildren<UIWidget>())
        {
            if (!widget.IsActiveAndEnabled)
            {
                continue;
            }

            var corners = widget.WorldCorners;
            for (var i = 0; i < 4; i++)
            {
                var p = Vector3.Transform(corners[i], toLocal);
                bounds = found ? bounds.Encapsulate(p) : new UIBounds(p, p);
                found = true;
            }
        }

        if (!found)
        {
            var at = Vector3.Transform(content.Position, toLocal);
            return new UIBounds(at, at);
        }

        return bounds;
    }
}
