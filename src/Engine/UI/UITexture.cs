using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A widget showing a whole texture, a material's main texture or a render texture, with a named shader.</summary>
public sealed class UITexture : UIWidget
{
    private Material? _material;
    private string? _missingShader;

    public Texture? MainTexture { get; set; }

    public RenderTexture? RenderTexture { get; set; }

    /// <summary>The material drawn with; its main texture stands in when no texture is set.</summary>
    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The shader by name; a name the renderer lacks is refused when drawing.</summary>
    public string ShaderName { get; set; } = Shader.DefaultName;

    /// <summary>The part of the texture shown, 0..1 of its size from the top-left corner.</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);

    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if ((MainTexture ?? _material?.MainTexture) is { } t)
        {
            (Width, Height) = (t.Width, t.Height);
        }
        else if (RenderTexture is { } r)
        {
            (Width, Height) = (r.Width, r.Height);
        }
    }

    internal override void Draw(IRenderer renderer, in Matrix4x4 world, Color tint)
    {
        var shader = _material?.Shader.Name ?? ShaderName;
        if (renderer.FindShader(shader) is null && _missingShader != shader)
        {
            // Drawn the default way: a shader only a bundle brings (or none at all) must not cost the frame its UI.
            _missingShader = shader;
            Log.Warning("the renderer has no shader named '{0}' for '{1}'; it draws with '{2}'", shader, Transform.GetPath(), Shader.DefaultName);
        }

        if (RenderTexture is { IsDisposed: false } target)
        {
            renderer.DrawRenderTexture(target, world, LocalRect, Source(target.Width, target.Height), tint);
        }
        else if ((MainTexture ?? _material?.MainTexture) is { } texture)
        {
            renderer.DrawSprite(texture, world, LocalRect, Source(texture.Width, texture.Height), tint);
        }
    }

    private Rect Source(int width, int height) =>
        new(UVRect.X * width, UVRect.Y * height, UVRect.Width * width, UVRect.Height * height);
}
