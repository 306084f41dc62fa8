using Google.Protobuf;

namespace Client.DungeonLink;

/// <summary>An open link to the dungeon server as the connection service uses it: one message out, or closing it.</summary>
public interface IGameWorldLink
{
    /// <summary>Sends one message under its id; false when the link did not take it.</summary>
    bool Send(GameParticipantProtocolId protocolId, IMessage message);

    void Close();
}
