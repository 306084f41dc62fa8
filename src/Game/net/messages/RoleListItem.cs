namespace Client.Net.Messages;

/// <summary>
/// One role of the account. Only the id, creation time, name and camp come from the gateway; the other fields keep
/// their construction values. Roles order by creation time, the oldest first.
/// </summary>
public sealed class RoleListItem : IComparable
{
    public const int WireSize = 48;

    public uint RoleId;
    public string? roleName;
    public byte sex;
    public byte series;
    public int level;
    public int CampId;
    public byte faction;
    public byte riding;
    public ushort wHelmResId;
    public ushort wArmorResId;
    public ushort wBackResId;
    public ushort wWeaponResId;
    public ushort wHairId;
    public byte byHairColorId;
    public ushort[] wFeature = new ushort[11];
    public byte[] byFeatureColor = new byte[11];
    public byte byFeatureState;
    public uint dwTemplateId;
    public byte byCampId;
    public byte byUseRevive;
    public uint dwRevivalId;
    public uint dwEnterGameId;
    public byte byMovementState;
    public string? familyName;
    public uint nBattlePoint;
    public long dwCreateTime;
    public string? RoleGuid;

    /// <summary>Fails with an invalid-cast error for anything but a role.</summary>
    public int CompareTo(object? obj)
    {
        var other = (RoleListItem)obj!;
        return dwCreateTime < other.dwCreateTime ? -1 : dwCreateTime > other.dwCreateTime ? 1 : 0;
    }

    public void Encode(ref PacketEncoder encoder)
    {
        encoder.Pack(RoleId);
        encoder.Pack(dwCreateTime);
        encoder.PackFixedSizeString(roleName ?? string.Empty, NEW_PLAYER_COMMAND.NameSize);
        encoder.Pack(CampId);
    }

    public void Decode(ref PacketDecoder decoder)
    {
        RoleId = decoder.UnpackUInt();
        dwCreateTime = decoder.UnpackInt64();
        roleName = decoder.UnpackString(NEW_PLAYER_COMMAND.NameSize, true);
        CampId = decoder.UnpackInt();
    }
}
