using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>Draws one frame: every active camera by depth over the drawables of its layers, then the overlay passes.</summary>
internal sealed class FrameRenderer
{
    private readonly List<Camera> _cameras = [];
    private readonly List<Drawable> _drawables = [];
    private readonly List<SortingGroup?> _groups = [];

    // Per frame: the group each group sits in, and how deep; per camera: where each group stands as one item.
    private readonly Dictionary<SortingGroup, (SortingGroup? Parent, int Depth)> _nesting = [];
    private readonly Dictionary<SortingGroup, (float Distance, int Unit)> _units = [];
    private readonly Comparison<Overlay> _compare;
    private readonly List<Overlay> _overlays = [];
    private readonly List<IImageEffect> _effects = [];
    private HashSet<GameObject> _visible = [];
    private HashSet<GameObject> _visibleNow = [];

    // Made once: the comparison reads the nesting maps, and a fresh delegate per sort would allocate every frame.
    public FrameRenderer() => _compare = Compare;

    public List<IRenderPass> OverlayPasses { get; } = [];

    public void Render(World world, IRenderer renderer, ScreenInfo screen)
    {
        _cameras.Clear();
        _drawables.Clear();
        _groups.Clear();
        _nesting.Clear();
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], null);
        }

        // Insertion sort is stable: cameras of equal depth keep their order in the hierarchy.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            var j = i - 1;
            for (; j >= 0 && _cameras[j].Depth > camera.Depth; j--)
            {
                _cameras[j + 1] = _cameras[j];
            }

            _cameras[j + 1] = camera;
        }

        renderer.BeginFrame(screen.Width, screen.Height);
        foreach (var camera in _cameras)
        {
            DrawCamera(camera, renderer);
        }

        foreach (var pass in OverlayPasses)
        {
            try
            {
                pass.Render(renderer, screen);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"overlay pass {pass.GetType().Name}");
            }
        }

        renderer.EndFrame();
        NotifyVisibility();
    }

    // An object is visible while the origin of one of its drawables lies in some camera's view; the change is told
    // once, after the frame, to the object's enabled visibility handlers.
    private void NotifyVisibility()
    {
        foreach (var go in _visibleNow)
        {
            if (!_visible.Contains(go))
            {
                Tell(go, visible: true);
            }
        }

        foreach (var go in _visible)
        {
            if (!_visibleNow.Contains(go) && EngineObject.IsAlive(go))
            {
                Tell(go, visible: false);
            }
        }

        (_visible, _visibleNow) = (_visibleNow, _visible);
        _visibleNow.Clear();
    }

    private static void Tell(GameObject go, bool visible)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IVisibilityHandler handler and Behaviour { IsEnabledNow: true })
            {
                try
                {
                    if (visible)
                    {
                        handler.OnBecameVisible();
                    }
                    else
                    {
                        handler.OnBecameInvisible();
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"visibility call on '{go.Transform.GetPath()}'");
                }
            }
        }
    }

    private void DrawCamera(Camera camera, IRenderer renderer)
    {
        var rect = camera.PixelRect;
        if (rect.Width <= 0 || rect.Height <= 0 || camera.TargetTexture is { IsDisposed: true })
        {
            return;
        }

        CollectEffects(camera);
        if (_effects.Count == 0)
        {
            DrawView(camera, renderer, rect, camera.TargetTexture);
            return;
        }

        // The camera draws into a lent texture; each effect reads the last image and fills the next one.
        var pool = RenderTexturePool.Of(renderer);
        var width = Math.Max(1, (int)MathF.Round(rect.Width));
        var height = Math.Max(1, (int)MathF.Round(rect.Height));
        var image = pool.Get(width, height);
        DrawView(camera, renderer, new Rect(0, 0, width, height), image);
        foreach (var effect in _effects)
        {
            var next = pool.Get(width, height);
            try
            {
                effect.OnRenderImage(image, next);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"image effect {effect.GetType().Name} on '{camera.Transform.GetPath()}'");
                pool.Release(next);
                continue;
            }

            pool.Release(image);
            image = next;
        }

        renderer.Blit(image, camera.TargetTexture, rect, null, -1);
        pool.Release(image);
    }

    private void CollectEffects(Camera camera)
    {
        _effects.Clear();
        var components = camera.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsEnabledNow: true } and IImageEffect effect)
            {
                _effects.Add(effect);
            }
        }
    }

    private void DrawView(Camera camera, IRenderer renderer, Rect rect, RenderTexture? target)
    {
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionFor(rect.Width / rect.Height);
        var viewProjection = view * projection;
        renderer.BeginView(new RenderView(view, projection, rect, camera.Clear, camera.ClearColor, target));
        _overlays.Clear();
        _units.Clear();
        for (var i = 0; i < _drawables.Count; i++)
        {
            var drawable = _drawables[i];
            if (!camera.Draws(drawable.GameObject.Layer))
            {
                continue;
            }

            var world = drawable.Transform.LocalToWorld;
            if (InView(world.Translation, viewProjection))
            {
                _visibleNow.Add(drawable.GameObject);
            }

            if (drawable.IsOverlay)
            {
                var distance = Vector3.Transform(world.Translation, view).Z;
                for (var group = _groups[i]; group is not null && !_units.ContainsKey(group); group = _nesting[group].Parent)
                {
                    _units.Add(group, (Vector3.Transform(group.Transform.Position, view).Z, _overlays.Count));
                }

                _overlays.Add(new Overlay(drawable, world, distance, _overlays.Count, _groups[i]));
            }
            else
            {
                Draw(drawable, renderer, world);
            }
        }

        // Blended items draw after the solid ones: by sorting order, then far to near, then in hierarchy order; a
        // sorting group is one such item, whose members (groups among them) sort the same way among themselves.
        _overlays.Sort(_compare);
        foreach (var overlay in _overlays)
        {
            Draw(overlay.Item, renderer, overlay.World);
        }

        renderer.EndView();
    }

    private static bool InView(Vector3 point, in Matrix4x4 viewProjection)
    {
        var clip = Vector4.Transform(new Vector4(point, 1f), viewProjection);
        return clip.W > 0 && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && MathF.Abs(clip.Z) <= clip.W;
    }

    private static void Draw(Drawable drawable, IRenderer renderer, in Matrix4x4 world)
    {
        try
        {
            drawable.Draw(renderer, world);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"drawing {drawable.GetType().Name} on '{drawable.Transform.GetPath()}'");
        }
    }

    // Two draws part at the first level of nesting where they stand in different items: a group or the draw itself.
    // A group's place in hierarchy order is that of its first member this camera draws.
    private int Compare(Overlay a, Overlay b)
    {
        var (depthA, depthB) = (Depth(a.Group), Depth(b.Group));
        for (var level = 0; ; level++)
        {
            var itemA = level < depthA ? Ancestor(a.Group!, depthA - 1 - level) : null;
            var itemB = level < depthB ? Ancestor(b.Group!, depthB - 1 - level) : null;
            if (itemA is null || !ReferenceEquals(itemA, itemB))
            {
                var (orderA, distanceA, unitA) = itemA is null ? (a.Item.SortingOrder, a.Distance, a.Order) : (itemA.SortingOrder, _units[itemA].Distance, _units[itemA].Unit);
                var (orderB, distanceB, unitB) = itemB is null ? (b.Item.SortingOrder, b.Distance, b.Order) : (itemB.SortingOrder, _units[itemB].Distance, _units[itemB].Unit);
                return orderA != orderB ? orderA.CompareTo(orderB)
                    : distanceA != distanceB ? distanceB.CompareTo(distanceA)
                    : unitA.CompareTo(unitB);
            }
        }
    }

    private int Depth(SortingGroup? group) => group is null ? 0 : _nesting[group].Depth;

    private SortingGroup Ancestor(SortingGroup group, int steps)
    {
        for (; steps > 0; steps--)
        {
            group = _nesting[group].Parent!;
        }

        return group;
    }

    private void Collect(GameObject go, SortingGroup? group)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is SortingGroup { IsEnabledNow: true } own)
            {
                _nesting[own] = (group, Depth(group) + 1);
                group = own;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Camera { IsEnabledNow: true } camera:
                    _cameras.Add(camera);
                    break;
                case Drawable { IsEnabledNow: true } drawable:
                    _drawables.Add(drawable);
                    _groups.Add(group);
                    break;
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].GameObject, group);
        }
    }

    /// <summary>One blended draw and the nearest sorting group it is in.</summary>
    private readonly record struct Overlay(Drawable Item, Matrix4x4 World, float Distance, int Order, SortingGroup? Group);
}
