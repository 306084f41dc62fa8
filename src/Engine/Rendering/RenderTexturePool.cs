using System.Runtime.CompilerServices;
using Engine.Loop;

namespace Engine.Rendering;

/// <summary>
/// Render textures lent for a moment (a frame's image effects, a model camera) and taken back for the next borrower of
/// the same size, one pool per renderer. Pooled textures live until their renderer is disposed.
/// </summary>
public sealed class RenderTexturePool
{
    private static readonly ConditionalWeakTable<IRenderer, RenderTexturePool> _byRenderer = [];

    private readonly IRenderer _renderer;
    private readonly List<RenderTexture> _free = [];
    private readonly HashSet<RenderTexture> _lent = [];

    private RenderTexturePool(IRenderer renderer) => _renderer = renderer;

    public int FreeCount => _free.Count;

    public int LentCount => _lent.Count;

    public static RenderTexturePool Of(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return _byRenderer.GetValue(renderer, static r => new RenderTexturePool(r));
    }

    /// <summary>The pool of the current host's renderer.</summary>
    public static RenderTexturePool Current =>
        Of(Host.Current?.Renderer ?? throw new InvalidOperationException("temporary render textures need a running host"));

    /// <summary>A free texture of that size, or a new one.</summary>
    public RenderTexture Get(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _free.RemoveAll(static t => t.IsDisposed);
        var at = _free.FindIndex(t => t.Width == width && t.Height == height);
        RenderTexture texture;
        if (at >= 0)
        {
            texture = _free[at];
            _free.RemoveAt(at);
        }
        else
        {
            texture = _renderer.CreateRenderTexture(width, height);
        }

        _lent.Add(texture);
        return texture;
    }

    /// <summary>Takes a lent texture back; a texture this pool did not lend, or one given back twice, is refused.</summary>
    public void Release(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!_lent.Remove(texture))
        {
            throw new ArgumentException($"the {texture.Width} x {texture.Height} render texture is not lent by this pool (released twice, or never temporary)", nameof(texture));
        }

        if (!texture.IsDisposed)
        {
            _free.Add(texture);
        }
    }
}
