namespace LocalServer.Dungeon;

/// <summary>One player the dungeon server expects: the role id and the dungeon token its attach must carry.</summary>
public sealed record DungeonPartyMember(uint RoleId, Guid Token);

/// <summary>What the dungeon server does wrong on purpose.</summary>
public sealed record DungeonFaults
{
    public static readonly DungeonFaults None = new();

    /// <summary>Accepts each connection and closes it at once.</summary>
    public bool Refuse { get; init; }

    /// <summary>Accepts and reads, but sends nothing at all: no answers, no pings, no pongs.</summary>
    public bool Stall { get; init; }

    /// <summary>Answers no ping.</summary>
    public bool NoPong { get; init; }

    /// <summary>Each frame goes out in two writes, split inside its length or body.</summary>
    public bool SplitFrames { get; init; }

    /// <summary>Frames waiting together go out in one write.</summary>
    public bool MergeFrames { get; init; }

    /// <summary>After this many frames, the next one is cut in half and the connection closed.</summary>
    public int? CloseMidFrameAfter { get; init; }
}

public sealed record DungeonServerOptions
{
    /// <summary>The players of the run, in party order; an attach of anyone else closes its connection.</summary>
    public required IReadOnlyList<DungeonPartyMember> Party { get; init; }

    /// <summary>0 picks a free port.</summary>
    public int TcpPort { get; init; }

    /// <summary>0 picks a free port; null opens no WebSocket listener.</summary>
    public int? WebSocketPort { get; init; } = 0;

    /// <summary>The room is settled for everyone once every player's uploads reach this frame index; null waits for a settle request.</summary>
    public int? SettleAfterFrames { get; init; }

    /// <summary>The exit side and tele point of a settlement the server decides on its own.</summary>
    public (int Direction, int TelePoint) ScriptedExit { get; init; } = (2, 0);

    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(3);

    public DungeonFaults Faults { get; init; } = DungeonFaults.None;
}
