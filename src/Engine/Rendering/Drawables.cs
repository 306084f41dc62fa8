using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>Something a camera draws. Models draw first (depth tested), then sprites and text by sorting order and distance.</summary>
public abstract class Drawable : Behaviour
{
    private readonly Dictionary<int, ShaderProperties> _propertyBlocks = [];

    // Pooled models carry a death fade or a hit flash to the next owner and drop it there: the emptied overrides
    // wait here for the next write instead of being made again.
    private ShaderProperties? _spareBlock;
    private Material[] _sharedMaterials = [];
    private Material?[] _ownMaterials = [];

    /// <summary>Sprites and text with a higher order draw later, over lower ones.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The materials drawn with, one per material index, shared with whoever else holds them.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_sharedMaterials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _sharedMaterials = (Material[])value.Clone();
            _ownMaterials = new Material?[_sharedMaterials.Length];
        }
    }

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set => SharedMaterials = value is null ? [] : [value];
    }

    /// <summary>
    /// The renderer's own copy of its first material, made on first use so that changing it changes no other
    /// renderer; null without materials.
    /// </summary>
    public Material? Material => _sharedMaterials.Length > 0 ? OwnMaterial(0) : null;

    /// <summary>The renderer's own copies of all its materials, made on first use.</summary>
    public Material[] Materials
    {
        get
        {
            var all = new Material[_sharedMaterials.Length];
            for (var i = 0; i < all.Length; i++)
            {
                all[i] = OwnMaterial(i);
            }

            return all;
        }
    }

    /// <summary>Whether overrides are set for the whole renderer, or for one material with an index of 0 or more.</summary>
    public bool HasPropertyBlock(int materialIndex = -1) => _propertyBlocks.ContainsKey(Math.Max(materialIndex, -1));

    /// <summary>Fills the block with the renderer's overrides (of the whole renderer, or of one material index).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block, int materialIndex = -1)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (_propertyBlocks.TryGetValue(Math.Max(materialIndex, -1), out var held))
        {
            block.Properties.CopyFrom(held);
        }
        else
        {
            block.Clear();
        }
    }

    /// <summary>
    /// Makes room ahead of time for one set of overrides of up to <paramref name="values"/> values, so that the first
    /// write (a fade that starts as a monster dies) allocates nothing; a renderer that has room already keeps it.
    /// </summary>
    public void ReserveOverrides(int values)
    {
        _propertyBlocks.EnsureCapacity(1);
        if (_propertyBlocks.Count == 0)
        {
            _spareBlock ??= new ShaderProperties();
            _spareBlock.Reserve(values);
        }
    }

    /// <summary>Takes a copy of the block as the overrides; null or an empty block removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block, int materialIndex = -1)
    {
        var key = Math.Max(materialIndex, -1);
        if (block is null || block.IsEmpty)
        {
            if (_propertyBlocks.Remove(key, out var dropped))
            {
                dropped.Clear();
                _spareBlock ??= dropped;
            }

            return;
        }

        if (!_propertyBlocks.TryGetValue(key, out var held))
        {
            held = _spareBlock ?? new ShaderProperties();
            _spareBlock = null;
            _propertyBlocks.Add(key, held);
        }

        held.CopyFrom(block.Properties);
    }

    /// <summary>
    /// What the material at the index draws with: its own value, overridden by the whole renderer's block and then by
    /// the block of that index.
    /// </summary>
    public T? GetDrawnProperty<T>(int materialIndex, int propertyId)
    {
        if (_propertyBlocks.TryGetValue(materialIndex, out var own) && own.Has(propertyId))
        {
            return own.Get<T>(propertyId);
        }

        if (_propertyBlocks.TryGetValue(-1, out var whole) && whole.Has(propertyId))
        {
            return whole.Get<T>(propertyId);
        }

        return (uint)materialIndex < (uint)_sharedMaterials.Length
            ? (_ownMaterials[materialIndex] ?? _sharedMaterials[materialIndex]).Properties.Get<T>(propertyId)
            : default;
    }

    private Material OwnMaterial(int index) => _ownMaterials[index] ??= new Material(_sharedMaterials[index]);

    internal virtual bool IsOverlay => true;

    /// <summary>Draws with the object's local-to-world matrix, worked out once per camera by the caller.</summary>
    internal abstract void Draw(IRenderer renderer, in Matrix4x4 world);
}

/// <summary>
/// A stand-in model: a coloured body of one primitive, a darker facing marker on its local +x side, and the
/// named anchor objects that effects and parts attach to.
/// </summary>
public sealed class PlaceholderModel : Drawable
{
    public static readonly string[] AnchorNames = ["hitPoint", "firePoint", "weapon", "back", "ride"];

    public Primitive Shape { get; set; } = Primitive.Capsule;

    public Color Color { get; set; } = new(200, 200, 200);

    public Vector3 Size { get; set; } = Vector3.One;

    public bool ShowFacing { get; set; } = true;

    internal override bool IsOverlay => false;

    /// <summary>The anchor child with the name, made when the model woke; null for an unknown name.</summary>
    public Transform? GetAnchor(string name) => Array.IndexOf(AnchorNames, name) >= 0 ? Transform.Find(name) : null;

    protected internal override void Awake()
    {
        var offsets = new[]
        {
            new Vector3(0, Size.Y * 0.5f, 0),
            new Vector3(Size.X * 0.6f, Size.Y * 0.6f, 0),
            new Vector3(Size.X * 0.5f, Size.Y * 0.4f, 0),
            new Vector3(-Size.X * 0.5f, Size.Y * 0.6f, 0),
            new Vector3(0, Size.Y, 0),
        };
        for (var i = 0; i < AnchorNames.Length; i++)
        {
            if (Transform.Find(AnchorNames[i]) is null)
            {
                var anchor = new GameObject(AnchorNames[i], World);
                anchor.Layer = GameObject.Layer;
                anchor.Transform.SetParent(Transform, worldPositionStays: false);
                anchor.Transform.LocalPosition = offsets[i];
            }
        }
    }

    /// <summary>Above 0, a dark outline of that opacity is drawn round the body (a renderer float; 0 or none clears it).</summary>
    public const string OutlineOpaqueAlphaProperty = "_OutlineOpaqueAlpha";

    /// <summary>From 0 to 1, how far the body has dissolved: it fades and shrinks (a renderer float; 0 or none clears it).</summary>
    public const string ClipValueProperty = "_ClipValue";

    private static readonly int _outlineId = Shader.PropertyToID(OutlineOpaqueAlphaProperty);
    private static readonly int _clipId = Shader.PropertyToID(ClipValueProperty);

    internal override void Draw(IRenderer renderer, in Matrix4x4 world)
    {
        var clip = Math.Clamp(GetDrawnProperty<float>(0, _clipId), 0f, 1f);
        if (clip >= 1f)
        {
            return;
        }

        var outline = Math.Clamp(GetDrawnProperty<float>(0, _outlineId), 0f, 1f);
        if (outline > 0f)
        {
            renderer.DrawShape(Shape, Matrix4x4.CreateScale(Size * 1.15f) * world, Color.Darker(0.2f) with { A = (byte)(outline * 255) });
        }

        var body = clip > 0f ? Color with { A = (byte)(Color.A * (1f - clip)) } : Color;
        renderer.DrawShape(Shape, Matrix4x4.CreateScale(Size * (1f - (clip * 0.5f))) * world, body);
        if (ShowFacing && clip == 0f)
        {
            var marker = Matrix4x4.CreateScale(Size * 0.25f) *
                         Matrix4x4.CreateTranslation(Size.X * 0.5f, Size.Y * 0.1f, 0f) * world;
            renderer.DrawShape(Primitive.Cube, marker, Color.Darker(0.5f));
        }
    }
}

/// <summary>A texture on a rectangle in the local XY plane; by default 100 texture pixels per world unit.</summary>
public sealed class SpriteRenderer : Drawable
{
    public Texture? Texture { get; set; }

    public Color Tint { get; set; } = Color.White;

    /// <summary>The point of the sprite at the object's origin, 0..1 from the lower-left corner.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>The size in world units; zero means the texture's size over <see cref="PixelsPerUnit"/>.</summary>
    public Vector2 Size { get; set; }

    internal override void Draw(IRenderer renderer, in Matrix4x4 world)
    {
        if (Texture is null)
        {
            return;
        }

        var size = Size == Vector2.Zero ? new Vector2(Texture.Width, Texture.Height) / PixelsPerUnit : Size;
        var rect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        renderer.DrawSprite(Texture, world, rect, Tint);
    }
}

/// <summary>One line of text in the world, <see cref="FontSize"/> world units per em.</summary>
public sealed class TextRenderer : Drawable
{
    public string Text { get; set; } = string.Empty;

    public FontAsset? Font { get; set; }

    public float FontSize { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    /// <summary>The point of the text box at the object's origin, 0..1 from its lower-left corner.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    internal override void Draw(IRenderer renderer, in Matrix4x4 world)
    {
        if (Font is null || Text.Length == 0)
        {
            return;
        }

        renderer.DrawText(Font, Text, world, FontSize, Color, Pivot);
    }
}
