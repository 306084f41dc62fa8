using Engine.Loop;

namespace Engine.Platform.Device;

/// <summary>
/// The app window's brightness (0..1, or negative while it follows the system) and the system setting (0..255).
/// A write is applied on a later frame, as the handheld platform applies it on its own UI thread.
/// </summary>
public interface IScreenBrightness
{
    float WindowBrightness { get; }

    int SystemBrightness { get; }

    void SetWindowBrightness(float value);
}

/// <summary>The desktop's brightness: kept, never applied to the monitor.</summary>
public sealed class DesktopBrightness(MainThreadQueue mainThread, int systemBrightness = 128) : IScreenBrightness
{
    public const float FollowsSystem = -1f;

    public float WindowBrightness { get; private set; } = FollowsSystem;

    public int SystemBrightness { get; } = Math.Clamp(systemBrightness, 0, 255);

    public void SetWindowBrightness(float value)
    {
        if (float.IsNaN(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "brightness must be a number");
        }

        mainThread.Post(() => WindowBrightness = value);
    }
}
