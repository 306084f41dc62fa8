/*
 * Boots to the hall and checks through the two chat managers that the sticker tables were parsed
 * and that speech bubbles can be requested by id.
 */
using Client.Core.Session;
using Client.Social;
using Engine.Core;
using Engine.Diagnostics;

namespace App.Tests;

/// <summary>The chat's stickers and speech bubbles as the App's start-up leaves them in the hall.</summary>
public sealed class ChatAssetsTests
{
    [Fact]
    public void In_the_hall_the_sticker_tables_are_read_and_the_sample_bubbles_1_and_2_are_lent()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        world.BootTo(GameStateType.Hall);

        // This narrower check runs before the shared one, so a sticker fault is reported under its
        // own assert.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("sticker", StringComparison.Ordinal));
        BootToHallTests.AssertOnlyTablesWithoutReadersFailed(world);
        Assert.Equal([1], ChatStickerMgr.Instance.GetAllStickerPacketIds());
        Assert.Equal([(1, 4), (2, 1)], ChatStickerMgr.Instance.GetStickerDatas(1)!.Select(s => (s.StickerId, s.StickerNum)));

        var bubbles = ChatBubbleMgr.Instance!;
        // Reaching the hall does not mean the bubble bundle has arrived, so frames are run until
        // the manager is ready before any bubble is requested.
        world.RunUntil(() => bubbles.IsInited, "the bubble bundle");
        var parent = new GameObject("chat line", bubbles.World).Transform;
        var first = bubbles.RequestBubbleItem(1, parent);
        var second = bubbles.RequestBubbleItem(2, parent);

        Assert.StartsWith("ChatBubble_1", first!.GameObject.Name);
        Assert.StartsWith("ChatBubble_2", second!.GameObject.Name);
        // The log is searched again because the shared check ran before the bundle wait and the
        // two requests.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("bubble", StringComparison.Ordinal));
    }
}
