namespace Engine.Rendering;

public static class Screenshots
{
    /// <summary>Writes the next frame's screen to a PNG file once that frame has been drawn.</summary>
    public static void SaveNextFrame(IRenderer renderer, string pngPath)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        var full = Path.GetFullPath(pngPath);
        renderer.CaptureScreen(image =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, image.EncodePng());
        });
    }
}
