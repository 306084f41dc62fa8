using Engine.Platform;

namespace Engine.Loop;

/// <summary>The clock of the host running on this thread.</summary>
public static class Time
{
    public static GameTime Clock => Host.Current?.Time ?? throw NoHost();

    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float FixedDeltaTime => Clock.FixedDeltaTime;

    public static double Elapsed => Clock.Elapsed;

    public static double UnscaledElapsed => Clock.UnscaledElapsed;

    public static long FrameCount => Clock.FrameCount;

    internal static InvalidOperationException NoHost() =>
        new("no host runs on this thread; engine state is reached from the thread that runs the frames");
}

/// <summary>The input of the host running on this thread.</summary>
public static class Input
{
    public static InputState State => Host.Current?.Input ?? throw Time.NoHost();
}

/// <summary>The screen of the host running on this thread.</summary>
public static class Screen
{
    public static ScreenInfo Info => Host.Current?.Screen ?? throw Time.NoHost();

    public static int Width => Info.Width;

    public static int Height => Info.Height;
}
