namespace Client.Player;

/// <summary>The colour sets of the interface, as the player's part reads them.</summary>
public interface IColorSets
{
    /// <summary>The colour tag of the named colour in the light or the dark set.</summary>
    string GetColorStr(string colorKey, bool light);

    /// <summary>The 24-bit colour of the named colour in the light or the dark set, alpha in the low byte.</summary>
    uint GetColorValue(string colorKey, bool light);
}

/// <summary>
/// What the player's part reads of the parts above it, handed in once at start-up (and by test worlds that need
/// them): the game server's clock and the interface's colour sets. Each is absent until then, and using an absent
/// one is an error that names it.
/// </summary>
public static class PlayerServices
{
    private static Func<long>? _serverClock;

    private static IColorSets? _colors;

    public static Func<long> ServerClock
    {
        get => _serverClock ?? throw new InvalidOperationException("no server clock was handed to the player's part");
        set => _serverClock = value;
    }

    public static IColorSets Colors
    {
        get => _colors ?? throw new InvalidOperationException("no colour sets were handed to the player's part");
        set => _colors = value;
    }

    /// <summary>The game server's clock, in seconds since 1970.</summary>
    public static long ServerNow() => ServerClock();
}
