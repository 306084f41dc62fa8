using Engine.Core;

namespace Engine.Rendering;

/// <summary>Copies between render textures on the texture's own renderer, for image effects.</summary>
public static class Graphics
{
    /// <summary>The whole source over the whole destination, through the material when one is given.</summary>
    public static void Blit(RenderTexture source, RenderTexture destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (source.IsDisposed || destination.IsDisposed)
        {
            throw new ObjectDisposedException(nameof(RenderTexture), "a disposed render texture cannot be copied from or to");
        }

        source.Owner.Blit(source, destination, new Rect(0, 0, destination.Width, destination.Height), material, pass);
    }
}
