namespace Client.Player;

/// <summary>The player-extension message kinds, its first byte.</summary>
public enum KE_PLAYER_PROTOCOL
{
    emPLAYER_S2C_WARDROBE = 0,
}

/// <summary>The router of the game server's player-extension message: its first byte names the part it is for.</summary>
public static class PlayerManager
{
    /// <summary>The wardrobe's messages go on without their first byte; an empty message and other kinds are ignored.</summary>
    public static void ProtocolProcess(ReadOnlySpan<byte> payload)
    {
        if (payload.IsEmpty || payload[0] != (byte)KE_PLAYER_PROTOCOL.emPLAYER_S2C_WARDROBE)
        {
            return;
        }

        Player.me.Wardrobe.ProtocolProcess(payload[1..]);
    }
}
