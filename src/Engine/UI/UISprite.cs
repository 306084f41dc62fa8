using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;

namespace Engine.UI;

public enum UISpriteType
{
    Simple,

    /// <summary>Nine-sliced: the borders keep their size and the middle stretches.</summary>
    Sliced,

    /// <summary>Only the <see cref="UISprite.FillAmount"/> part along the fill direction shows.</summary>
    Filled,
}

public enum UIFillDirection
{
    Horizontal,
    Vertical,
}

/// <summary>
/// A widget showing one named sprite of an atlas. On a runtime atlas the sprite lets the game's handler know
/// whenever it stops showing a name (new name, new atlas, destruction), so the name's count stays right.
/// </summary>
public sealed class UISprite : UIWidget
{
    private readonly Action<IUIAtlas> _onAtlasChanged;
    private IUIAtlas? _atlas;
    private string _spriteName = string.Empty;
    private UISpriteData? _resolved;
    private bool _reportedMissing;
    private float _fillAmount = 1f;

    /// <summary>One handler for the sprite's life: every enable and disable joins and leaves the atlas with it.</summary>
    public UISprite() => _onAtlasChanged = OnAtlasChanged;

    public IUIAtlas? Atlas
    {
        get => _atlas;
        set => ChangeAtlas(value, release: true);
    }

    /// <summary>Puts an atlas on the sprite without telling the handler that the current name is let go.</summary>
    public IUIAtlas? DynamicAtlas
    {
        set => ChangeAtlas(value, release: false);
    }

    public string SpriteName
    {
        get => _spriteName;
        set
        {
            value ??= string.Empty;
            if (value.Length == 0)
            {
                if (_spriteName.Length == 0)
                {
                    return;
                }

                ReleaseName();
                _spriteName = string.Empty;
                Forget();
                return;
            }

            if (value == _spriteName)
            {
                return;
            }

            var atlas = _atlas;
            if (ReleaseName())
            {
                // The handler detaches the runtime atlas from the sprite; the sprite keeps showing from it.
                SetAtlasField(atlas);
            }

            _spriteName = value;
            Forget();
            if (AutoPixelPerfect)
            {
                MakePixelPerfect();
            }
        }
    }

    /// <summary>The name; on an object with a button it becomes the button's normal-state sprite instead.</summary>
    public string DynamicSpriteName
    {
        get => _spriteName;
        set
        {
            if (GameObject.GetComponent<UIButton>() is { } button)
            {
                button.NormalSprite = value;
            }
            else
            {
                SpriteName = value;
            }
        }
    }

    public UISpriteType Type { get; set; } = UISpriteType.Simple;

    public UIFillDirection FillDirection { get; set; } = UIFillDirection.Horizontal;

    /// <summary>0..1 of the sprite shown when filled.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fill from the right (or top) instead of the left (or bottom).</summary>
    public bool InvertFill { get; set; }

    /// <summary>Take the sprite's own size whenever the name changes.</summary>
    public bool AutoPixelPerfect { get; set; }

    /// <summary>The atlas rectangle of the name; null (reported once) when the atlas lacks it.</summary>
    public UISpriteData? GetAtlasSprite()
    {
        if (_resolved is not null || _atlas is null || _spriteName.Length == 0)
        {
            return _resolved;
        }

        _resolved = _atlas.GetSprite(_spriteName);
        if (_resolved is null && !_reportedMissing && !_atlas.IsDynamicAtlas)
        {
            _reportedMissing = true;
            Log.Error($"sprite '{_spriteName}' is not in atlas '{_atlas.Name}' (on '{Transform.GetPath()}')");
        }

        return _resolved;
    }

    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (Type != UISpriteType.Sliced && GetAtlasSprite() is { } sprite)
        {
            Width = sprite.Width;
            Height = sprite.Height;
        }
    }

    public override void MarkAsChanged() => _resolved = null;

    internal override void Draw(IRenderer renderer, in Matrix4x4 world, Color tint)
    {
        if (_atlas?.Texture is not { } texture || GetAtlasSprite() is not { } sprite)
        {
            return;
        }

        var rect = LocalRect;
        var source = new Rect(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        switch (Type)
        {
            case UISpriteType.Sliced when sprite.HasBorder:
                DrawSliced(renderer, texture, world, rect, sprite, tint);
                break;
            case UISpriteType.Filled:
                DrawFilled(renderer, texture, world, rect, source, tint);
                break;
            default:
                renderer.DrawSprite(texture, world, rect, source, tint);
                break;
        }
    }

    protected internal override void OnEnable()
    {
        if (_atlas is not null)
        {
            _atlas.Changed += _onAtlasChanged;
        }
    }

    protected internal override void OnDisable()
    {
        if (_atlas is not null)
        {
            _atlas.Changed -= _onAtlasChanged;
        }
    }

    protected internal override void OnDestroy()
    {
        ReleaseName();
        base.OnDestroy();
    }

    private void ChangeAtlas(IUIAtlas? value, bool release)
    {
        if (ReferenceEquals(value, _atlas))
        {
            return;
        }

        if (release && _atlas is { IsDynamicAtlas: true } && _spriteName.Length > 0)
        {
            var name = _spriteName;
            SetAtlasField(null);
            Release(name);
        }

        SetAtlasField(value);
        _resolved = null;
        if (_spriteName.Length == 0)
        {
            if (value is { Sprites.Count: > 0 } && !value.IsDynamicAtlas)
            {
                _spriteName = value.Sprites[0].Name;
            }
        }
        else
        {
            var name = _spriteName;
            _spriteName = string.Empty;
            SpriteName = name;
        }

        MarkAsChanged();
    }

    private void SetAtlasField(IUIAtlas? value)
    {
        if (IsEnabledNow && _atlas is not null)
        {
            _atlas.Changed -= _onAtlasChanged;
        }

        _atlas = value;
        if (IsEnabledNow && value is not null)
        {
            value.Changed += _onAtlasChanged;
        }
    }

    /// <summary>Detaches and reattaches, so the sprite reads the atlas again; a refresh never lets a name go.</summary>
    private void OnAtlasChanged(IUIAtlas changed)
    {
        var atlas = _atlas;
        if (atlas is null || !IsActiveAndEnabled)
        {
            return;
        }

        if (atlas.IsDynamicAtlas)
        {
            DynamicAtlas = null;
        }
        else
        {
            Atlas = null;
        }

        Atlas = atlas;
    }

    /// <summary>Tells the handler the current name is let go when the atlas is a runtime one; true when it did.</summary>
    private bool ReleaseName()
    {
        if (_atlas is not { IsDynamicAtlas: true } || _spriteName.Length == 0)
        {
            return false;
        }

        Release(_spriteName);
        return true;
    }

    private void Release(string name) => UIServices.Of(World).DynamicSpriteHandler?.Release(this, name);

    private void Forget()
    {
        _resolved = null;
        _reportedMissing = false;
        MarkAsChanged();
    }

    private void DrawFilled(IRenderer renderer, Texture texture, in Matrix4x4 world, Rect rect, Rect source, Color tint)
    {
        var f = _fillAmount;
        if (f <= 0f)
        {
            return;
        }

        if (FillDirection == UIFillDirection.Horizontal)
        {
            var w = rect.Width * f;
            var sw = source.Width * f;
            var (x, sx) = InvertFill ? (rect.XMax - w, source.X + source.Width - sw) : (rect.X, source.X);
            renderer.DrawSprite(texture, world, new Rect(x, rect.Y, w, rect.Height), new Rect(sx, source.Y, sw, source.Height), tint);
        }
        else
        {
            // Source rows count downwards, so the bottom of the sprite is the end of its source rectangle.
            var h = rect.Height * f;
            var sh = source.Height * f;
            var (y, sy) = InvertFill ? (rect.YMax - h, source.Y) : (rect.Y, source.Y + source.Height - sh);
            renderer.DrawSprite(texture, world, new Rect(rect.X, y, rect.Width, h), new Rect(source.X, sy, source.Width, sh), tint);
        }
    }

    private static void DrawSliced(IRenderer renderer, Texture texture, in Matrix4x4 world, Rect rect, UISpriteData s, Color tint)
    {
        // Columns and rows: outer widths stay, the middle stretches; on a rectangle smaller than its borders they shrink evenly.
        var shrinkX = Math.Min(1f, rect.Width / Math.Max(1, s.BorderLeft + s.BorderRight));
        var shrinkY = Math.Min(1f, rect.Height / Math.Max(1, s.BorderBottom + s.BorderTop));
        Span<float> xs = [rect.X, rect.X + (s.BorderLeft * shrinkX), rect.XMax - (s.BorderRight * shrinkX), rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + (s.BorderBottom * shrinkY), rect.YMax - (s.BorderTop * shrinkY), rect.YMax];
        Span<float> sxs = [s.X, s.X + s.BorderLeft, s.X + s.Width - s.BorderRight, s.X + s.Width];

        // Source rows run top-down: the bottom band of the rectangle is the last rows of the sprite.
        Span<float> sys = [s.Y + s.Height, s.Y + s.Height - s.BorderBottom, s.Y + s.BorderTop, s.Y];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var w = xs[col + 1] - xs[col];
                var h = ys[row + 1] - ys[row];
                var sw = sxs[col + 1] - sxs[col];
                var sh = sys[row] - sys[row + 1];
                if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0)
                {
                    continue;
                }

                renderer.DrawSprite(texture, world, new Rect(xs[col], ys[row], w, h), new Rect(sxs[col], sys[row + 1], sw, sh), tint);
            }
        }
    }
}
