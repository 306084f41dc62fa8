using Client.Core.Utils;
using Engine.Loop;

namespace Client.Shell.Handlers;

/// <summary>
/// The game server's clock: device UTC seconds plus the offset taken at the last time sync, so it follows changes of
/// the device clock between syncs. Also the conversions of the server's frame counts and speed units.
/// </summary>
public static class ServerTime
{
    public const int TimeZone = 8;
    public const float ServerToEngineScale = 128.0f;
    public const float FramePerSecondInServer = 18.0f;
    public const float SecondPerFrameInServer = 1.0f / 18.0f;

    private const int LimitedSpeed = 127;

    private static long _timeDelta;

    public static void Init(long serverTime) => _timeDelta = serverTime - LocalUtcSeconds();

    public static long GetCurTime() => LocalUtcSeconds() + _timeDelta;

    public static long ToServerLocalTime(long time) => time + (TimeZone * 3600);

    public static DateTime ToServerLocalDateTime(long time) => Utils.UTCToDateTime(unchecked((uint)ToServerLocalTime(time)));

    public static DateTime GetCurDateTime() => ToServerLocalDateTime(unchecked((uint)GetCurTime()));

    public static float ServerToEngineTime(int frames) => frames * SecondPerFrameInServer;

    /// <summary>With the limit, speeds of 128 and above count as 127.</summary>
    public static float ServerToEngineSpeed(int speed, bool isLimit) =>
        (isLimit && speed >= ServerToEngineScale ? LimitedSpeed : speed) * FramePerSecondInServer / ServerToEngineScale;

    // The client's one wall clock: whoever sets it (a test, the headless run) moves the server's clock with it.
    private static long LocalUtcSeconds() => Utils.DateTimeToUTC(WallClock.UtcNow);
}
