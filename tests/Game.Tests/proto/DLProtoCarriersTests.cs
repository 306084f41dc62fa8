/*
 * Pins down the table that ties dungeon packet ids and directions to message types. One test
 * samples id and direction pairs through Find, with null as the expected answer where a pair has
 * no body message. The other checks the whole table, so an entry added or lost outside the sampled
 * pairs still shows.
 */
using Client.Proto;
using DLProto;

namespace Client.Tests.Proto;

public class DLProtoCarriersTests
{
    [Theory]
    [InlineData(9, PacketDirection.ServerToClient, typeof(NotifyClientReplaced))]
    [InlineData(10, PacketDirection.ClientToServer, typeof(AttachRequest))]
    [InlineData(14, PacketDirection.ClientToServer, typeof(DungeonProgressRequest))]
    [InlineData(14, PacketDirection.ServerToClient, typeof(NotifyDungeonProgress))]
    [InlineData(18, PacketDirection.ServerToClient, typeof(FramePacket))]
    [InlineData(19, PacketDirection.ClientToServer, typeof(UploadAction))]
    [InlineData(25, PacketDirection.ServerToClient, typeof(NotifyAttachDungeon))]
    [InlineData(27, PacketDirection.ServerToClient, typeof(NotifyLeaveDungeon))]
    [InlineData(1, PacketDirection.ServerToClient, null)]
    [InlineData(2, PacketDirection.ClientToServer, null)]
    [InlineData(19, PacketDirection.ServerToClient, null)]
    [InlineData(28, PacketDirection.ServerToClient, null)]
    public void Ids_resolve_to_their_body_message(ushort id, PacketDirection direction, Type? expected)
    {
        Assert.Equal(expected, DLProtoCarriers.Find(id, direction)?.MessageType);
    }

    [Fact]
    public void Every_id_from_9_to_27_carries_a_body_and_only_14_goes_both_ways()
    {
        // Range takes a start and a count, so 9 and 19 give 9 to 27.
        Assert.Equal(Enumerable.Range(9, 19).Select(i => (ushort)i),
            DLProtoCarriers.Messages.Select(c => c.MessageId).Distinct().Order());
        // Twenty entries over nineteen distinct ids leave exactly one id used twice, which the
        // next check requires to be 14.
        Assert.Equal(20, DLProtoCarriers.Messages.Count);
        Assert.Equal(new ushort[] { 14 },
            DLProtoCarriers.Messages.GroupBy(c => c.MessageId).Where(g => g.Count() == 2).Select(g => g.Key));
        Assert.DoesNotContain(DLProtoCarriers.Messages, c => c.MessageType == typeof(AttachResponse));
    }
}
