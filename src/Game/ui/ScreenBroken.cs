/*
 * Copies the image straight through when no material is set, otherwise draws it with the material
 * into a temporary texture and copies that on to the destination.
 */
using Engine.Core;
using Engine.Rendering;

namespace Client.Ui;

/// <summary>A camera's image drawn through a material set on the template, by its first pass.</summary>
public sealed class ScreenBroken : Behaviour, IImageEffect
{
    private static readonly int _mainTexId = Shader.PropertyToID(Shader.MainTexProperty);

    public Material? mat;

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (mat is null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        var broken = RenderTexture.GetTemporary(source.Width, source.Height);
        // The temporary is given back even when a blit throws, so a failed frame does not keep it.
        try
        {
            mat.SetTexture(_mainTexId, source);
            Graphics.Blit(source, broken, mat, 0);
            Graphics.Blit(broken, destination);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(broken);
        }
    }
}
