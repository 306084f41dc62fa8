using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// Splits a skeleton's drawing over part renderers, so that other drawables can sort between its parts and each
/// part can be switched on and off: while the splitter is enabled and active the skeleton draws no body of its own,
/// and part i of n draws the i-th of n bands of the pose, counted from the feet up.
/// </summary>
public sealed class SkeletonPartSplitter : Behaviour
{
    private SkeletonAnimation? _skeleton;
    private List<SkeletonPartRenderer> _partRenderers = [];

    public SkeletonAnimation? Skeleton
    {
        get => _skeleton;
        set
        {
            if (_skeleton?.Splitter == this)
            {
                _skeleton.Splitter = null;
            }

            _skeleton = value;
            _skeleton?.Splitter = this;
            Wire();
        }
    }

    /// <summary>The parts, from the feet up; set as a whole, as templates do: a renderer added to the list later draws once the list is set again.</summary>
    public List<SkeletonPartRenderer> PartRenderers
    {
        get => _partRenderers;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _partRenderers = value;
            Wire();
        }
    }

    internal bool Splits => IsEnabledNow && !IsDestroying && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal override void OnDestroy()
    {
        if (_skeleton?.Splitter == this)
        {
            _skeleton.Splitter = null;
        }
    }

    private void Wire()
    {
        foreach (var part in _partRenderers)
        {
            part.Place(this);
        }
    }
}

/// <summary>
/// One band of a split skeleton's pose, a flat blended band drawn where the skeleton stands in this renderer's sorting
/// order, while its splitter splits.
/// </summary>
public sealed class SkeletonPartRenderer : Drawable
{
    private SkeletonPartSplitter? _splitter;

    internal void Place(SkeletonPartSplitter splitter) => _splitter = splitter;

    internal override void Draw(IRenderer renderer, in Matrix4x4 world)
    {
        // The list may have changed since it was given, so the band is looked up where it is drawn.
        if (_splitter is not { Splits: true, Skeleton: { } skeleton } splitter || !EngineObject.IsAlive(skeleton) || splitter.PartRenderers.IndexOf(this) is not (>= 0 and var index))
        {
            return;
        }

        // A flat, blended band: the parts sort only by their order, and one drawn later is never hidden by depth.
        var count = splitter.PartRenderers.Count;
        var band = new Rect(-0.5f, -0.5f + ((float)index / count), 1f, 1f / count);
        renderer.DrawSprite(PlainTexture.White, skeleton.BodyMatrix() * skeleton.Transform.LocalToWorld, band, skeleton.Color);
    }
}
