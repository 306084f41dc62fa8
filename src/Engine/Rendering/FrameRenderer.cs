using System.Numerics;
using Engine.Core;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>Draws one frame: every active camera by depth over the drawables of its layers, then the overlay passes.</summary>
internal sealed class FrameRenderer
{
    private readonly List<Camera> cameras = [];
    private readonly List<Drawable> drawables = [];
    private readonly List<(Drawable Item, float Distance)> overlays = [];

    public List<IRenderPass> OverlayPasses { get; } = [];

    public void Render(World world, IRenderer renderer, ScreenInfo screen)
    {
        cameras.Clear();
        drawables.Clear();
        foreach (var root in world.Roots)
        {
            Collect(root);
        }

        // Stable by depth: cameras of equal depth keep their order in the hierarchy.
        var ordered = cameras.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToArray();
        renderer.BeginFrame(screen.Width, screen.Height);
        foreach (var camera in ordered)
        {
            DrawCamera(camera, renderer);
        }

        foreach (var pass in OverlayPasses)
        {
            pass.Render(renderer, screen);
        }

        renderer.EndFrame();
    }

    private void DrawCamera(Camera camera, IRenderer renderer)
    {
        var rect = camera.PixelRect;
        if (rect.Width <= 0 || rect.Height <= 0 || camera.TargetTexture is { IsDisposed: true })
        {
            return;
        }

        var view = camera.ViewMatrix;
        renderer.BeginView(new RenderView(view, camera.ProjectionFor(rect.Width / rect.Height), rect, camera.Clear,
            camera.ClearColor, camera.TargetTexture));
        overlays.Clear();
        foreach (var drawable in drawables)
        {
            if (!camera.Draws(drawable.GameObject.Layer))
            {
                continue;
            }

            if (drawable.IsOverlay)
            {
                overlays.Add((drawable, Vector3.Transform(drawable.Transform.Position, view).Z));
            }
            else
            {
                drawable.Draw(renderer);
            }
        }

        // Blended items draw after the solid ones: by sorting order, then far to near, then in hierarchy order.
        foreach (var (item, _) in overlays.Select((o, i) => (o, i))
                     .OrderBy(p => p.o.Item.SortingOrder).ThenByDescending(p => p.o.Distance).ThenBy(p => p.i)
                     .Select(p => p.o))
        {
            item.Draw(renderer);
        }

        renderer.EndView();
    }

    private void Collect(GameObject go)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in go.Components)
        {
            switch (component)
            {
                case Camera { IsEnabledNow: true } camera:
                    cameras.Add(camera);
                    break;
                case Drawable { IsEnabledNow: true } drawable:
                    drawables.Add(drawable);
                    break;
            }
        }

        foreach (var child in go.Transform.Children)
        {
            Collect(child.GameObject);
        }
    }
}
