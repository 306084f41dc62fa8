using Client.DungeonLink;
using DLProto;
using Google.Protobuf;

namespace Client.Tests.DungeonLink;

/// <summary>Stands in for the dungeon server's link: keeps a copy of every upload it takes.</summary>
public sealed class RecordingLink : IGameWorldLink
{
    public List<GameParticipantProtocolId> Ids { get; } = new();

    public List<UploadAction> Sent { get; } = new();

    public bool Accepts { get; set; } = true;

    public int Closed { get; private set; }

    public bool Send(GameParticipantProtocolId protocolId, IMessage message)
    {
        Ids.Add(protocolId);
        Sent.Add(((UploadAction)message).Clone());
        return Accepts;
    }

    public void Close() => Closed++;
}
