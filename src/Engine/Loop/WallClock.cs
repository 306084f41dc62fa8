namespace Engine.Loop;

/// <summary>
/// The local wall clock in ticks (100 ns since the year 1) for the whole client. Game time is <see cref="GameTime"/>;
/// this is for the few values that must differ per run or per device, such as seeds, and is read outside any lockstep
/// frame. Tests and the headless run set a fixed source.
/// </summary>
public static class WallClock
{
    private static readonly Func<long> _localClock = () => DateTime.Now.Ticks;

    private static Func<long> _source = _localClock;

    /// <summary>The current local time in ticks.</summary>
    public static long Ticks => _source();

    /// <summary>
    /// The current time in UTC, from the same source: set ticks are read as local time. The device's own clock is
    /// asked for UTC directly, since local ticks lose which side of a daylight-saving change an hour that repeats is.
    /// </summary>
    public static DateTime UtcNow =>
        ReferenceEquals(_source, _localClock) ? DateTime.UtcNow : new DateTime(_source(), DateTimeKind.Local).ToUniversalTime();

    /// <summary>Replaces the clock; null puts the local clock back.</summary>
    public static void SetSource(Func<long>? ticks) => _source = ticks ?? _localClock;
}
