using System.Numerics;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws a root's UI after the world: UI cameras by depth, each over the panels of its layers by sorting order,
/// each panel's widgets by depth, inside the panel's clip rectangle. Widgets wholly outside it are skipped, and so
/// is a camera that has no panel to draw.
/// </summary>
public sealed class UIDrawPass(UIRoot root) : IRenderPass
{
    public void Render(IRenderer renderer, ScreenInfo screen)
    {
        var frame = root.Frame;
        // Index loops: the frame's lists are read through interfaces, whose enumerators would be allocated.
        for (var c = 0; c < frame.Cameras.Count; c++)
        {
            // A camera with no panel of its layers begins no view: its depth clear is a full-window pass for nothing.
            var camera = frame.Cameras[c];
            var begun = false;
            for (var p = 0; p < frame.Panels.Count; p++)
            {
                var entry = frame.Panels[p];
                if (camera.Draws(entry.Panel.GameObject.Layer))
                {
                    if (!begun)
                    {
                        renderer.BeginView(camera.View());
                        begun = true;
                    }

                    DrawPanel(renderer, camera, entry);
                }
            }

            if (begun)
            {
                renderer.EndView();
            }
        }
    }

    internal static (Vector3 Min, Vector3 Max) WorldBox(UIWidget widget, in Matrix4x4 world)
    {
        var r = widget.LocalRect;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), world);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), world);
        var c = Vector3.Transform(new Vector3(r.X, r.YMax, 0), world);
        var d = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), world);
        return (Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
    }

    private static void DrawPanel(IRenderer renderer, UICamera camera, PanelEntry entry)
    {
        if (entry.WorldClip is { } clip)
        {
            var low = camera.WorldToScreenPoint(new Vector3(clip.X, clip.Y, 0));
            var high = camera.WorldToScreenPoint(new Vector3(clip.XMax, clip.YMax, 0));
            renderer.SetClip(new Core.Rect(low.X, low.Y, high.X - low.X, high.Y - low.Y));
        }
        else
        {
            renderer.SetClip(null);
        }

        var panelAlpha = entry.Panel.Alpha;
        foreach (var item in entry.Widgets)
        {
            var widget = item.Widget;
            var world = widget.Transform.LocalToWorld;
            var (min, max) = WorldBox(widget, world);
            if (!entry.Shows(min, max))
            {
                continue;
            }

            var alpha = widget.Alpha * panelAlpha * entry.Softness((min + max) * 0.5f);
            widget.FinalAlpha = alpha;
            if (alpha <= 0f)
            {
                continue;
            }

            try
            {
                widget.Draw(renderer, world, widget.Color with { A = (byte)MathF.Round(alpha * 255f) });
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex, $"drawing {widget.GetType().Name} on '{widget.Transform.GetPath()}'");
            }
        }

        renderer.SetClip(null);
    }
}
