/*
 * Plays a short clip through the Raylib audio backend while a real window is open, and measures
 * when the source stops by itself. Both tests go through PlayUnderWindow, which opens the display,
 * window and backend, then runs host frames until the clip ends or three seconds pass. One test
 * expects audible output and the other the silent fallback, so SoundDeviceFactAttribute.HasDevice
 * decides which of them applies on a machine.
 */
using System.Diagnostics;
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Audio;

/// <summary>The device backend beside a real window. The clip is a quarter of a second long.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibAudioTests
{
    [SoundDeviceFact]
    public void A_short_clip_plays_and_stops_on_the_sound_device()
    {
        using var log = new CapturingLogSink();
        var (backend, source) = PlayUnderWindow(log, out var stoppedAfter);

        Assert.True(backend, "the device backend fell back to the null one although a sound device was found");
        // The lower bound sits just under the clip's quarter second, so a source that stops at
        // once fails, while the upper one leaves room for a slow device.
        Assert.InRange(stoppedAfter.TotalSeconds, 0.2, 3.0);
    }

    [WindowFact]
    public void Without_a_sound_device_the_backend_falls_back_to_the_clock_with_one_line()
    {
        // The fallback can be observed only where no device is found, so elsewhere the test ends
        // here.
        if (SoundDeviceFactAttribute.HasDevice)
        {
            return;
        }

        using var log = new CapturingLogSink();
        var (audible, _) = PlayUnderWindow(log, out var stoppedAfter);

        Assert.False(audible);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Info && e.Message.StartsWith("no sound device could be opened", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("raylib: AUDIO:", StringComparison.Ordinal));
        Assert.InRange(stoppedAfter.TotalSeconds, 0.2, 3.0);
    }

    private static (bool Audible, AudioSource Source) PlayUnderWindow(CapturingLogSink log, out TimeSpan stoppedAfter)
    {
        // The using declarations are disposed in reverse order: backend first, then window, then
        // display.
        using var display = VirtualDisplay.Start();
        using var window = RaylibWindow.Open("audio test", 320, 240, visible: false);
        using var backend = RaylibAudioBackend.Open();
        var host = new Host { Audio = backend };
        var source = new GameObject("Sound", host.World).AddComponent<AudioSource>();
        source.Clip = AudioFixtures.Clip("tone.wav");
        source.Play();
        Assert.True(source.IsPlaying);

        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (source.IsPlaying && clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            Thread.Sleep(10);
            var now = clock.Elapsed;
            // Sleep may last longer than asked, so each frame gets the measured time; a backend
            // that follows the frame clock then stays in step with real time.
            host.Frame((float)(now - last).TotalSeconds);
            last = now;
        }

        stoppedAfter = clock.Elapsed;
        // If the loop ended on its three-second limit instead of on the clip's end, this fails.
        Assert.False(source.IsPlaying);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
        return (backend.IsAudible, source);
    }
}

/// <summary>
/// A test that needs a sound device. Where the machine has none it is reported as skipped with that reason, so a
/// run without speakers says so instead of passing silently.
/// </summary>
public sealed class SoundDeviceFactAttribute : FactAttribute
{
    /// <summary>
    /// The display is checked first because the test also needs a window; the device reason is
    /// given only when a display can be had.
    /// </summary>
    public SoundDeviceFactAttribute()
    {
        if (VirtualDisplay.Unavailable is { } reason)
        {
            Skip = reason;
        }
        else if (!HasDevice)
        {
            Skip = "no sound device on this machine (no /dev/snd and no sound server): the clip was not played on a device";
        }
    }

    /// <summary>
    /// Any one sign of sound is enough on Linux, and other systems report false. An empty
    /// PULSE_SERVER does not count, and with UID unset the socket looked for is
    /// /run/user/0/pulse/native.
    /// </summary>
    public static bool HasDevice =>
        OperatingSystem.IsLinux() &&
        (Directory.Exists("/dev/snd") || Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 } ||
         File.Exists($"/run/user/{Environment.GetEnvironmentVariable("UID") ?? "0"}/pulse/native"));
}
