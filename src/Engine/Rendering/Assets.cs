namespace Engine.Rendering;

/// <summary>A texture from PNG bytes. The renderer uploads it when first drawn; the size comes from the PNG header.</summary>
public sealed partial class Texture : ITexture
{
    public Texture(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(png);
        try
        {
            (Width, Height) = Image.ReadPngSize(png);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"texture '{name}' is not a PNG file", ex);
        }

        Name = name;
        Png = png;
    }

    public string Name { get; }

    /// <summary>The file the texture was made from; null for a texture written pixel by pixel, or one unloaded.</summary>
    public byte[]? Png { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public override string ToString() => $"texture {Name} ({Width} x {Height})";
}

/// <summary>A TrueType or OpenType font from its file bytes; the renderer builds glyphs for the characters drawn.</summary>
public sealed class FontAsset
{
    public FontAsset(string name, byte[] fontFile)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(fontFile);
        if (fontFile.Length < 12)
        {
            throw new InvalidDataException($"font '{name}' is too short to be a font file");
        }

        Name = name;
        Data = fontFile;
    }

    private readonly HashSet<int> _requested = [];

    public string Name { get; }

    public byte[] Data { get; }

    /// <summary>Characters the renderer builds glyphs for ahead of their first drawing.</summary>
    public IReadOnlyCollection<int> RequestedCharacters => _requested;

    /// <summary>Asks for glyphs of every character of the text before it is drawn, so no frame rebuilds them mid-way.</summary>
    public void RequestCharacters(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var rune in text.EnumerateRunes())
        {
            _requested.Add(rune.Value);
        }
    }

    public override string ToString() => $"font {Name}";
}

/// <summary>An off-screen image that a camera draws into; its pixels can be read back.</summary>
public sealed class RenderTexture : ITexture, IDisposable
{
    internal RenderTexture(int width, int height, IRenderer owner)
    {
        Width = width;
        Height = height;
        Owner = owner;
    }

    public int Width { get; }

    public int Height { get; }

    public bool IsDisposed { get; private set; }

    internal IRenderer Owner { get; }

    internal object? Handle { get; set; }

    /// <summary>A render texture of that size lent from the current host's pool; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height) => RenderTexturePool.Current.Get(width, height);

    public static void ReleaseTemporary(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        RenderTexturePool.Of(texture.Owner).Release(texture);
    }

    public void Dispose()
    {
        if (!IsDisposed)
        {
            IsDisposed = true;
            Owner.ReleaseRenderTexture(this);
        }
    }
}
