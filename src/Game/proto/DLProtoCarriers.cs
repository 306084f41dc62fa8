using DLProto;
using Google.Protobuf;

namespace Client.Proto;

/// <summary>One dungeon-server message id in one direction with the schema message that forms its body.</summary>
public sealed record DLProtoCarrier(ushort MessageId, PacketDirection Direction, Type MessageType, MessageParser Parser);

/// <summary>
/// The dungeon-server message ids whose bodies are messages of the dungeon schema. Ping and pong have fixed binary
/// bodies and are not here; id 14 carries a different message in each direction.
/// </summary>
public static class DLProtoCarriers
{
    private static readonly Dictionary<(ushort, PacketDirection), DLProtoCarrier> _byId = new();

    public static IReadOnlyList<DLProtoCarrier> Messages { get; } = Build();

    public static DLProtoCarrier? Find(ushort messageId, PacketDirection direction) =>
        _byId.GetValueOrDefault((messageId, direction));

    private static List<DLProtoCarrier> Build()
    {
        var carriers = new List<DLProtoCarrier>();

        void Down<T>(ushort id) where T : IMessage<T>, new() => Add<T>(id, PacketDirection.ServerToClient);
        void Up<T>(ushort id) where T : IMessage<T>, new() => Add<T>(id, PacketDirection.ClientToServer);

        void Add<T>(ushort id, PacketDirection direction)
            where T : IMessage<T>, new()
        {
            var carrier = new DLProtoCarrier(id, direction, typeof(T), new T().Descriptor.Parser);
            carriers.Add(carrier);
            _byId.Add((id, direction), carrier);
        }

        Down<NotifyClientReplaced>(9);
        Up<AttachRequest>(10);
        Down<NotifyChooseRoom>(11);
        Up<ChooseRoomRequest>(12);
        Down<NotifySyncProgress>(13);
        Up<DungeonProgressRequest>(14);
        Down<NotifyDungeonProgress>(14);
        Down<NotifyLoadRoom>(15);
        Up<LoadRoomRequest>(16);
        Down<NotifyGameStart>(17);
        Down<FramePacket>(18);
        Up<UploadAction>(19);
        Up<SettleRoomRequest>(20);
        Down<NotifyAboutToSettleRoom>(21);
        Down<NotifySettleRoom>(22);
        Up<ManualExitDungeonRequest>(23);
        Up<SettleDungeonRequest>(24);
        Down<NotifyAttachDungeon>(25);
        Down<NotifyDetachDungeon>(26);
        Down<NotifyLeaveDungeon>(27);

        return carriers;
    }
}
