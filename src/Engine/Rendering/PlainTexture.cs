namespace Engine.Rendering;

/// <summary>One white pixel: what stand-ins tint to draw a plain blended square.</summary>
internal static class PlainTexture
{
    public static readonly Texture White = new("plain", new Image(1, 1, [255, 255, 255, 255]).EncodePng());
}
