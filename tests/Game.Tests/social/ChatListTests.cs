/*
 * Refreshes a chat list with messages of known heights and checks where rows land, which row
 * objects are kept and what was called on them. The list tests share one pattern: fill the list,
 * keep the row objects, clear their call lists, refresh again and read what the second refresh
 * did. The last test leaves the scene out and uses a bare row to show which calls need a row
 * script.
 */
using Client.Social;
using Engine.Core;

namespace Client.Tests.Social;

/// <summary>The chat list's layout, its row pooling on refresh, and a row without a row script.</summary>
public sealed class ChatListTests
{
    /// <summary>
    /// Each row starts below the previous one with a gap of 10: after heights 40 and 60 the tops
    /// are 0, -(40 + 10) = -50 and -(50 + 60 + 10) = -120. The content ends at 120 + 20 = 140, so
    /// an area of 100 leaves 40 over, and an area of 200 gives 0, not a negative number.
    /// </summary>
    [Theory]
    [InlineData(new[] { 40, 60, 20 }, 100, new[] { 0, -50, -120 }, 40)]
    [InlineData(new[] { 40, 60, 20 }, 200, new[] { 0, -50, -120 }, 0)]
    [InlineData(new[] { 30 }, 10, new[] { 0 }, 20)]
    public void Rows_are_laid_out_top_down_with_the_gap_and_the_overflow_is_what_exceeds_the_area(int[] heights, int area, int[] ys, int overflow)
    {
        using var list = new ChatListScene(area);

        list.Display.Refresh([.. heights.Select((h, i) => ChatListScene.Line(i + 1, h))], false, false);

        Assert.Equal(heights, list.Display.UseItems.Select(r => r.Height));
        Assert.Equal(ys, list.Display.UseItems.Select(r => (int)r.Transform.LocalPosition.Y));
        Assert.Equal(overflow, list.Display.ChatContentBottomOffset);
    }

    [Fact]
    public void A_refresh_of_5_6_7_over_4_5_6_frees_4_keeps_5_and_6_untouched_and_binds_one_row_to_7()
    {
        using var list = new ChatListScene();
        list.Display.Refresh([ChatListScene.Line(4, 10), ChatListScene.Line(5, 20), ChatListScene.Line(6, 30)], false, false);
        // Copied to an array because the next refresh changes which rows are in use and their
        // order.
        var before = list.Display.UseItems.Cast<HeightRow>().ToArray();
        foreach (var row in before)
        {
            row.Calls.Clear();
        }

        var records = new List<ChatInfo> { ChatListScene.Line(5, 20), ChatListScene.Line(6, 30), ChatListScene.Line(7, 40) };
        list.Display.Refresh(records, false, false);

        Assert.Equal([5, 6, 7], list.Display.UseItems.Select(r => r.ChatIndex));
        // The row that showed 4 is released before it is bound again to 7.
        Assert.Equal(["release", "bind 7"], before[0].Calls);
        Assert.Empty(before[1].Calls);
        Assert.Empty(before[2].Calls);
        Assert.Same(before[0], list.Display.UseItems[2]);
        // Refresh edits the list it is given: the records already shown are taken out and 7 is
        // left, so a caller cannot count on its list staying whole.
        Assert.Equal([7], records.Select(r => r.ChatIndex));
        // Row 5 is 20 high and row 6 is 30, so the tops are 0, -(20 + 10) and -(30 + 30 + 10).
        Assert.Equal([0, -30, -70], list.Display.UseItems.Select(r => (int)r.Transform.LocalPosition.Y));
    }

    [Fact]
    public void A_forced_refresh_rebinds_every_row_and_the_same_records_touch_none()
    {
        using var list = new ChatListScene();
        list.Display.Refresh([ChatListScene.Line(1, 10), ChatListScene.Line(2, 20)], false, false);
        var rows = list.Display.UseItems.Cast<HeightRow>().ToArray();
        foreach (var row in rows)
        {
            row.Calls.Clear();
        }

        list.Display.Refresh([ChatListScene.Line(1, 10), ChatListScene.Line(2, 20)], false, false);
        Assert.All(rows, r => Assert.Empty(r.Calls));

        // The first flag forces the refresh: equal records, which touched nothing above, now
        // release each row first.
        list.Display.Refresh([ChatListScene.Line(1, 10), ChatListScene.Line(2, 20)], true, false);
        Assert.All(rows, r => Assert.Equal("release", r.Calls[0]));
        Assert.Equal(2, list.Display.UseItems.Count);
    }

    [Fact]
    public void A_row_without_a_row_script_raises_an_invalid_cast()
    {
        var world = new World();
        var row = new GameObject("row", world).AddComponent<UIChatItem>();

        var error = Assert.Throws<InvalidCastException>(() => row.SetChatInfo(ChatListScene.Line(1, 10)));

        Assert.Contains(nameof(IUIChatItem), error.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidCastException>(row.ParseEvent);
        // Releasing needs no script, and the row then holds index -1, which stands for no message.
        row.Release();
        Assert.Equal(-1, row.ChatIndex);
    }
}
