/*
 * Runs announcements flagged for chat through the broadcast line or straight through Show, then
 * reads the hub's System channel to see how many copies were filed.
 */
using System.Numerics;
using Client.Social;
using Client.Tests.Core.Script;

namespace Client.Tests.Social;

/// <summary>Announcements copied into the System chat channel by the hub with the sample's script "ChatManager".</summary>
[Collection(ScriptCollection.Name)]
public sealed class BroadcastChatCopyTests : IDisposable
{
    private readonly ChatWorld _chat = new();

    public void Dispose() => _chat.Dispose();

    [Fact]
    public void An_announcement_of_count_3_copied_to_chat_files_three_System_lines()
    {
        using var line = new HorseLine();

        // The last argument turns the chat copy on; the channel is read only after Passes has run
        // the line to its end.
        HorseLine.Broadcast(HorseMsg.CreateHorseMsg(0, "Server restarts at noon", 3, true));

        Assert.Equal(3, line.Passes().Count);
        Assert.Equal(["Server restarts at noon", "Server restarts at noon", "Server restarts at noon"],
            _chat.Hub.GetChatInfos([(int)eChatChannel.System]).Select(c => c.ChatContent));
    }

    [Fact]
    public void A_placed_announcement_is_counted_copied_to_chat_and_keeps_its_position()
    {
        var msg = HorseMsg.CreateHorseMsg(0, "Boss at the gate", new Vector3(12, 0, 7), 2);

        // Show is called with no line present and takes one pass off the count, so 2 becomes 1,
        // while a single copy is filed.
        msg.Show();

        Assert.Equal((HorseMsg.LoopByCount, 1L, true, 12f), (msg.LoopType, msg.LoopParam, msg.AddToSystemChat, msg.PathFindingPos.X));
        Assert.Single(_chat.Hub.GetChatInfos([(int)eChatChannel.System]));
    }
}
