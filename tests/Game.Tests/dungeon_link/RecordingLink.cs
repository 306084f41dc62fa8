using System.Buffers.Binary;
using Client.DungeonLink;
using Client.DungeonLink.Transport;
using DLProto;

namespace Client.Tests.DungeonLink;

/// <summary>
/// Stands in for an open transport to the dungeon server: cuts every frame the framing layer writes and keeps a copy
/// of each upload it carries.
/// </summary>
public sealed class RecordingLink : DLTcpClient
{
    public List<GameParticipantProtocolId> Ids { get; } = new();

    public List<UploadAction> Sent { get; } = new();

    public bool Accepts { get; set; } = true;

    public int Closed { get; private set; }

    public Action<bool>? ConnectEndHandler { get; set; }

    public Action? CloseHandler { get; set; }

    public ConsumeFunc? ConsumeHandler { get; set; }

    public TcpClientStatus Status { get; private set; } = TcpClientStatus.Connected;

    public bool Connect(string hostName, int port, bool ssl) => throw new NotSupportedException("the recording link is open from the start");

    public bool Run() => true;

    public void Close()
    {
        Closed++;
        Status = TcpClientStatus.Disconnected;
    }

    public bool Send(ReadOnlySpan<byte> bytes)
    {
        var id = (GameParticipantProtocolId)BinaryPrimitives.ReadUInt16LittleEndian(bytes[2..]);
        Ids.Add(id);
        if (id == GameParticipantProtocolId.GameAction)
        {
            int bodySize = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
            Sent.Add(UploadAction.Parser.ParseFrom(bytes.Slice(6, bodySize)));
        }

        return Accepts;
    }
}
