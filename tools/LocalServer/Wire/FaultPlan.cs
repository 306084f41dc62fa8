namespace LocalServer.Wire;

/// <summary>How the first frame of a connection is spoiled.</summary>
public enum KeyExchangeFault
{
    None,
    ShortRecord,
    WrongProtocolType,
    WrongMode,
}

/// <summary>
/// Misbehaviour a session shows on purpose, so the client's handling of a bad peer can be tested against a real socket.
/// </summary>
public sealed record FaultPlan
{
    public static readonly FaultPlan None = new();

    public KeyExchangeFault KeyExchange { get; init; }

    /// <summary>Each frame leaves in several writes with pauses between them.</summary>
    public bool SplitFrames { get; init; }

    /// <summary>All frames waiting to leave go out in one write (one message over WebSocket).</summary>
    public bool MergeFrames { get; init; }

    /// <summary>After this many frames following the key exchange, half of the next frame is written and the link closed.</summary>
    public int? CloseMidFrameAfter { get; init; }

    /// <summary>Random bytes written right after the key exchange.</summary>
    public int GarbageBytes { get; init; }

    /// <summary>A pause after the key exchange in which the session neither reads nor writes.</summary>
    public TimeSpan Stall { get; init; }
}
