/*
 * Checks ServerTime against a wall clock that the test moves by hand through _wallTicks: the
 * offset set by Init, the 8-hour zone, and the conversion of speeds and frames. Both clocks are
 * static, so Dispose drops the source and runs Init again with the real time.
 */
using Client.Shell.Handlers;
using Engine.Loop;

namespace Client.Tests.Shell.Handlers;

[Collection(LockstepWorldCollection.Name)]
public sealed class ServerTimeTests : IDisposable
{
    private static readonly DateTime Device = new(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    // The wall clock runs on local ticks.
    private long _wallTicks = Device.ToLocalTime().Ticks;

    public ServerTimeTests() => WallClock.SetSource(() => _wallTicks);

    public void Dispose()
    {
        WallClock.SetSource(null);
        ServerTime.Init(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    [Fact]
    public void After_Init_the_clock_reads_the_set_wall_clock_plus_the_offset_and_follows_it()
    {
        var device = new DateTimeOffset(Device).ToUnixTimeSeconds();

        ServerTime.Init(device + 100);
        Assert.Equal(device + 100, ServerTime.GetCurTime());

        _wallTicks += 30 * TimeSpan.TicksPerSecond;
        Assert.Equal(device + 130, ServerTime.GetCurTime());
        // 12:00:00 UTC plus 130 seconds plus 8 hours is 20:02:10.
        Assert.Equal(new DateTime(2030, 5, 1, 20, 2, 10), ServerTime.GetCurDateTime());
    }

    [Fact]
    public void Server_local_time_is_8_hours_ahead()
    {
        Assert.Equal(28800, ServerTime.ToServerLocalTime(0));
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), ServerTime.ToServerLocalDateTime(0));
    }

    /// <summary>
    /// The factor is 9/64, so 127 gives 17.859375. With the limit on, 128 is first cut to 127;
    /// without it, 128 gives 18.
    /// </summary>
    [Theory]
    [InlineData(128, true, 17.859375f)]
    [InlineData(128, false, 18.0f)]
    [InlineData(64, true, 9.0f)]
    [InlineData(64, false, 9.0f)]
    [InlineData(127, true, 17.859375f)]
    public void Speeds_convert_to_engine_units_with_the_limit_at_127(int speed, bool limit, float expected) =>
        Assert.Equal(expected, ServerTime.ServerToEngineSpeed(speed, limit));

    /// <summary>
    /// 18 server frames make one second.
    /// </summary>
    [Theory]
    [InlineData(18, 1.0f)]
    [InlineData(9, 0.5f)]
    [InlineData(0, 0f)]
    public void Server_frames_convert_to_seconds(int frames, float seconds) =>
        Assert.Equal(seconds, ServerTime.ServerToEngineTime(frames), 5);
}
