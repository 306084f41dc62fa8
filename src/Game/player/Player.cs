namespace Client.Player;

/// <summary>The local player's record; one for the process, kept current from the game server's packets.</summary>
public sealed class Player
{
    public static Player me { get; } = new();

    /// <summary>The local player's role id.</summary>
    public uint RoleId { get; set; }

    public string RoleName { get; set; } = string.Empty;

    public uint ServerId { get; set; }

    public string Guid { get; set; } = string.Empty;

    public int Level { get; set; }

    /// <summary>-1 after a reset, until the server names it.</summary>
    public int Sex { get; set; } = -1;

    public int WardrobeId { get; set; } = -1;

    public long Exp { get; set; }

    public int Camp { get; set; }

    public long BattlePoint { get; set; }

    public CPlayerAptitude Aptitude { get; } = new();

    public PlayerTaskValue mTaskValue { get; } = new();

    /// <summary>Empties the record, as at a new login.</summary>
    public void Reset()
    {
        RoleId = 0;
        RoleName = string.Empty;
        Guid = string.Empty;
        ServerId = 0;
        Camp = 0;
        Level = 0;
        Exp = 0;
        BattlePoint = 0;
        Sex = -1;
        WardrobeId = -1;
        Aptitude.Reset();
        mTaskValue.Clear();
    }
}
