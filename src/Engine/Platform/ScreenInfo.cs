using Engine.Core;

namespace Engine.Platform;

/// <summary>The size of the drawing surface in pixels and the part of it not covered by notches or bars.</summary>
public sealed class ScreenInfo
{
    public const int DesignWidth = 720;
    public const int DesignHeight = 1560;

    private Rect? _safeArea;

    public int Width { get; private set; } = DesignWidth;

    public int Height { get; private set; } = DesignHeight;

    /// <summary>Dots per inch of the display; 0 where the platform does not report it.</summary>
    public float Dpi { get; set; }

    /// <summary>The safe area in pixels from the lower-left corner; the whole screen unless a device says otherwise.</summary>
    public Rect SafeArea => _safeArea ?? new Rect(0, 0, Width, Height);

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is no screen size");
        }

        Width = width;
        Height = height;
    }

    /// <summary>Sets the safe area; null restores the whole screen.</summary>
    public void SetSafeArea(Rect? area) => _safeArea = area;
}
