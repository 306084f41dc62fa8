using System.Text.Json;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One named rectangle of an atlas texture, in pixels from the texture's top-left corner, with its nine-slice borders.</summary>
public sealed record UISpriteData(string Name, int X, int Y, int Width, int Height)
{
    public int BorderLeft { get; init; }

    public int BorderBottom { get; init; }

    public int BorderRight { get; init; }

    public int BorderTop { get; init; }

    public bool HasBorder => (BorderLeft | BorderBottom | BorderRight | BorderTop) != 0;
}

/// <summary>
/// What sprites draw from: a texture with named rectangles and a material. A runtime atlas (packed while the game
/// runs) is marked <see cref="IsDynamicAtlas"/>; the game's handler then keeps count of the names its sprites show.
/// </summary>
public interface IUIAtlas
{
    string Name { get; }

    Texture? Texture { get; }

    Material? Material { get; }

    IReadOnlyList<UISpriteData> Sprites { get; }

    bool IsDynamicAtlas { get; set; }

    /// <summary>Raised by <see cref="MarkAsChanged"/>: the sprites of a related atlas refresh themselves.</summary>
    event Action<IUIAtlas>? Changed;

    UISpriteData? GetSprite(string name);

    void MarkAsChanged();

    /// <summary>Whether a sprite on <paramref name="other"/> shows this atlas's content, and so refreshes with it.</summary>
    bool IsRelatedTo(IUIAtlas? other);
}

/// <summary>
/// An atlas asset: JSON <c>{"texture": "@bundle:asset", "sprites": [{"name", "x", "y", "w", "h", "border": [l, b, r, t]}]}</c>
/// read by the template loader, or one built in code (runtime atlases). Every rectangle must lie inside the texture.
/// </summary>
public sealed class AtlasAsset : IUIAtlas
{
    private readonly List<UISpriteData> _sprites = [];
    private readonly Dictionary<string, UISpriteData> _byName = new(StringComparer.Ordinal);

    public AtlasAsset(string name, Texture? texture, Material? material = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Texture = texture;
        Material = material ?? new Material(name, Shader.Default) { MainTexture = texture };
    }

    private readonly AtlasListeners _changed = new();

    public event Action<IUIAtlas>? Changed
    {
        add => _changed.Add(value);
        remove => _changed.Remove(value);
    }

    public string Name { get; }

    public Texture? Texture { get; set; }

    public Material? Material { get; set; }

    public IReadOnlyList<UISpriteData> Sprites => _sprites;

    public bool IsDynamicAtlas { get; set; }

    /// <summary>Reads the JSON; <paramref name="loadTexture"/> resolves the "@bundle:asset" of the texture.</summary>
    public static AtlasAsset Parse(string name, ReadOnlySpan<byte> json, Func<string, string, Texture> loadTexture)
    {
        try
        {
            using var document = JsonDocument.Parse(json.ToArray());
            var root = document.RootElement;
            var reference = root.GetProperty("texture").GetString() ?? string.Empty;
            var colon = reference.IndexOf(':');
            if (!reference.StartsWith('@') || colon < 2)
            {
                throw new InvalidDataException($"atlas '{name}': \"texture\" must be \"@bundle:asset\", not '{reference}'");
            }

            var atlas = new AtlasAsset(name, loadTexture(reference[1..colon], reference[(colon + 1)..]));
            foreach (var item in root.GetProperty("sprites").EnumerateArray())
            {
                var border = item.TryGetProperty("border", out var b) ? b.EnumerateArray().Select(e => e.GetInt32()).ToArray() : [0, 0, 0, 0];
                if (border.Length != 4)
                {
                    throw new InvalidDataException($"atlas '{name}': the border of a sprite needs 4 numbers (left, bottom, right, top)");
                }

                atlas.Add(new UISpriteData(item.GetProperty("name").GetString()!, item.GetProperty("x").GetInt32(),
                    item.GetProperty("y").GetInt32(), item.GetProperty("w").GetInt32(), item.GetProperty("h").GetInt32())
                {
                    BorderLeft = border[0], BorderBottom = border[1], BorderRight = border[2], BorderTop = border[3],
                });
            }

            return atlas;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"atlas '{name}' is not valid atlas JSON: {ex.Message}", ex);
        }
    }

    /// <summary>Adds a rectangle, refusing one outside the texture or a repeated name.</summary>
    public void Add(UISpriteData sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (Texture is { } t && (sprite.X < 0 || sprite.Y < 0 || sprite.Width <= 0 || sprite.Height <= 0 ||
                                 sprite.X + sprite.Width > t.Width || sprite.Y + sprite.Height > t.Height))
        {
            throw new InvalidDataException(
                $"atlas '{Name}': sprite '{sprite.Name}' ({sprite.X}, {sprite.Y}, {sprite.Width} x {sprite.Height}) lies outside its {t.Width} x {t.Height} texture");
        }

        if (!_byName.TryAdd(sprite.Name, sprite))
        {
            throw new InvalidDataException($"atlas '{Name}' holds the sprite '{sprite.Name}' twice");
        }

        _sprites.Add(sprite);
    }

    /// <summary>Puts these rectangles in place of all the atlas holds, checked as <see cref="Add"/> checks them.</summary>
    public void SetSprites(IEnumerable<UISpriteData> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        _sprites.Clear();
        _byName.Clear();
        foreach (var sprite in sprites)
        {
            Add(sprite);
        }
    }

    public bool Remove(string spriteName)
    {
        if (!_byName.Remove(spriteName, out var sprite))
        {
            return false;
        }

        _sprites.Remove(sprite);
        return true;
    }

    public UISpriteData? GetSprite(string name) => _byName.GetValueOrDefault(name);

    public void MarkAsChanged() => _changed.Raise(this);

    public bool IsRelatedTo(IUIAtlas? other) => ReferenceEquals(other, this) || (other is UIAtlas component && component.IsRelatedTo(this));

    public override string ToString() => $"atlas {Name}";
}

/// <summary>An atlas placed on an object: it shows an atlas asset, or stands for another atlas (a replacement).</summary>
public sealed class UIAtlas : Behaviour, IUIAtlas
{
    private AtlasAsset? _asset;
    private IUIAtlas? _replacement;

    private readonly AtlasListeners _changed = new();

    public event Action<IUIAtlas>? Changed
    {
        add => _changed.Add(value);
        remove => _changed.Remove(value);
    }

    public AtlasAsset? Asset
    {
        get => _asset;
        set
        {
            Follow(_asset, value);
            _asset = value;
            MarkAsChanged();
        }
    }

    /// <summary>When set, this atlas shows that one's content; sprites on either refresh together.</summary>
    public IUIAtlas? Replacement
    {
        get => _replacement;
        set
        {
            if (value is not null && value.IsRelatedTo(this))
            {
                throw new InvalidOperationException($"atlas '{Name}' cannot stand for an atlas that stands for it");
            }

            Follow(_replacement, value);
            _replacement = value;
            MarkAsChanged();
        }
    }

    public Texture? Texture => Source?.Texture;

    public Material? Material => Source?.Material;

    public IReadOnlyList<UISpriteData> Sprites => Source?.Sprites ?? [];

    public bool IsDynamicAtlas { get; set; }

    private IUIAtlas? Source => (IUIAtlas?)_replacement ?? _asset;

    public UISpriteData? GetSprite(string name) => Source?.GetSprite(name);

    public void MarkAsChanged() => _changed.Raise(this);

    /// <summary>A change of the atlas shown is a change of this one, for the sprites placed on it.</summary>
    private void Follow(IUIAtlas? old, IUIAtlas? next)
    {
        if (old is not null)
        {
            old.Changed -= OnSourceChanged;
        }

        if (next is not null)
        {
            next.Changed += OnSourceChanged;
        }
    }

    private void OnSourceChanged(IUIAtlas source) => MarkAsChanged();

    public bool IsRelatedTo(IUIAtlas? other)
    {
        if (other is null)
        {
            return false;
        }

        if (ReferenceEquals(other, this))
        {
            return true;
        }

        return Source is { } source && (ReferenceEquals(source, other) || source.IsRelatedTo(other));
    }
}
