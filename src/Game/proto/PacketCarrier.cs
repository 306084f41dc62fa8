namespace Client.Proto;

/// <summary>Which way a packet travels on the game-server connection.</summary>
public enum PacketDirection
{
    ServerToClient,
    ClientToServer,
}

/// <summary>
/// One packet that carries a schema message: the one-byte packet id, and for the sub-protocol groups the selector
/// byte (<see cref="SubId"/>) and, for the wardrobe extension, the second selector byte (<see cref="WardrobeSubId"/>).
/// The protobuf message fills the payload after the selector bytes.
/// </summary>
public readonly record struct PacketCarrier(PacketDirection Direction, byte PacketId, int SubId, int WardrobeSubId)
{
    public const int NoSubId = -1;

    public const byte PlayerExtensionPacketId = 62;

    public const int WardrobeExtension = 0;

    public static PacketCarrier FromServer(byte packetId) =>
        new(PacketDirection.ServerToClient, packetId, NoSubId, NoSubId);

    public static PacketCarrier FromServer(byte packetId, byte subId) =>
        new(PacketDirection.ServerToClient, packetId, subId, NoSubId);

    public static PacketCarrier FromServerWardrobe(byte wardrobeSubId) =>
        new(PacketDirection.ServerToClient, PlayerExtensionPacketId, WardrobeExtension, wardrobeSubId);

    public static PacketCarrier ToServer(byte packetId) =>
        new(PacketDirection.ClientToServer, packetId, NoSubId, NoSubId);

    /// <summary>How many selector bytes precede the protobuf message in the payload.</summary>
    public int SelectorLength => WardrobeSubId != NoSubId ? 2 : SubId != NoSubId ? 1 : 0;
}
