using Engine.Diagnostics;
using Engine.Loop;

namespace Client.Core.Session;

/// <summary>
/// How the portrait design of <see cref="DevelopWidth"/> x <see cref="DevelopHeight"/> UI units maps onto the
/// screen: the UI units per pixel that the UI cameras use, and the full-screen and unsafe sizes in UI units. Owned by
/// the application shell's boot behaviour, which measures the screen; declared here so that the dungeon host's camera
/// effects scale with it.
/// </summary>
public sealed class ScreenInfo
{
    public static ScreenInfo Instance { get; } = new();

    public static float DevelopWidth { get; set; } = 720f;

    public static float DevelopHeight { get; set; } = 1560f;

    public float CurScreenAspectRatio { get; private set; }

    public float DesignScreenAspectRatio { get; private set; }

    public float Zoom { get; set; } = 1f;

    /// <summary>The design height fills the screen: the screen is at least as wide as the design.</summary>
    public bool IsHeightUnchanged { get; set; }

    /// <summary>On a screen narrower than the design, the extra height in UI units; 0 otherwise.</summary>
    public int HeightchangedVal { get; set; }

    public int ScreenWidth => Screen.Width;

    public int ScreenHeight => Screen.Height;

    public float UnSafeHeight => Zoom * PlatformInfos.Platform.GetScreenUnSafeHeight();

    public int SafeVec3 => (int)UnSafeHeight;

    public int UIFullScreenWidth => ToUnits(ScreenWidth);

    public int UIFullScreenHeight => ToUnits(ScreenHeight);

    public void Init()
    {
        float w = ScreenWidth;
        float h = ScreenHeight;
        CurScreenAspectRatio = w / h;
        DesignScreenAspectRatio = DevelopWidth / DevelopHeight;
        if (CurScreenAspectRatio >= DesignScreenAspectRatio)
        {
            Zoom = DevelopHeight / h;
            IsHeightUnchanged = true;

            // The window can be resized: a value kept from an earlier narrow size would shift layouts on this one.
            HeightchangedVal = 0;
        }
        else
        {
            Zoom = DevelopWidth / w;
            IsHeightUnchanged = false;
            HeightchangedVal = (int)((Zoom * h) - DevelopHeight);
        }

        Log.Info("<<<ScreenInfo>>>");
        Log.Info("ScreenWidth:{0},ScreenHeight:{1} Dpi:{2}", ScreenWidth, ScreenHeight, Screen.Info.Dpi);
        Log.Info("CurScreenAspectRatio:{0},DesignScreenAspectRatio:{1},Zoom:{2},SafeVec3:{3}",
            CurScreenAspectRatio, DesignScreenAspectRatio, Zoom, SafeVec3);
    }

    private int ToUnits(int pixels)
    {
        var units = pixels * Zoom;
        return (int)MathF.Round(units, MidpointRounding.ToEven);
    }
}
