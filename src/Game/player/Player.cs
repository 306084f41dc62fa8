namespace Client.Player;

/// <summary>The local player's record; one for the process.</summary>
public sealed class Player
{
    public static Player me { get; } = new();

    /// <summary>The local player's role id.</summary>
    public uint RoleId { get; set; }
}
