/*
 * Drives the broadcast line through its whole life: queueing, scrolling passes, expiry, clearing
 * and destruction. Announcements go out by a static broadcast, a HorseLine helper picks them up,
 * and Passes runs the line until it is idle while collecting the texts shown. Timed announcements
 * compare their end with PlayerServices.ServerClock, a static hook that the constructor points at
 * a field and Dispose puts back.
 */
using System.Numerics;
using Client.Player;
using Client.Shell.Handlers;
using Client.Social;
using Client.Core.Messenger;

namespace Client.Tests.Social;

/// <summary>The broadcast line's queue, passes and timed announcements on a manual server clock.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class BroadcastLineTests : IDisposable
{
    private long _serverNow = 1_000_000;

    /// <summary>
    /// The lambda reads the field at each call, so a test moves server time simply by changing
    /// _serverNow.
    /// </summary>
    public BroadcastLineTests() => PlayerServices.ServerClock = () => _serverNow;

    public void Dispose() => PlayerServices.ServerClock = ServerTime.GetCurTime;

    [Fact]
    public void Two_announcements_of_count_2_run_A_A_B_B_and_then_the_line_hides()
    {
        using var line = new HorseLine();

        HorseLine.Broadcast(HorseMsg.CreateHorseMsg(0, "A", 2, false));
        HorseLine.Broadcast(HorseMsg.CreateHorseMsg(0, "B", 2, false));

        Assert.Equal(["A", "A", "B", "B"], line.Passes());
        Assert.False(line.Shown);
        Assert.Null(line.Line.CurHorseMsg);
    }

    /// <summary>
    /// The text travels from x = 100 to -(100 + width), a distance of 200 + width. At speed 100 a
    /// width of 150 would take 3.5 seconds.
    /// </summary>
    [Fact]
    public void A_pass_scrolls_from_the_right_edge_until_the_text_has_left_the_left_edge()
    {
        using var line = new HorseLine(speed: 100f);

        HorseLine.Broadcast(HorseMsg.CreateHorseMsg(0, "A long enough text", 1, false));

        var width = line.Item.Description!.MeasuredWidth;
        Assert.Equal(new Vector3(100, 0, 0), line.Tween.From);
        Assert.Equal(new Vector3(-(100 + width), 0, 0), line.Tween.To);
        Assert.Equal((200 + width) / 100f, line.Tween.Duration, 4);
        Assert.Equal(new Vector3(100, 0, 0), line.Item.Description.Transform.LocalPosition);
        Assert.Equal(Engine.Rendering.Color.White, line.Item.Description.Color);
    }

    [Theory]
    [InlineData(-1, 0)] // over when it arrives: never shown
    [InlineData(0, 0)] // ends at the very second it arrives
    [InlineData(1, 1)] // ends during the first pass: that pass finishes, then it is dropped
    public void A_timed_announcement_runs_its_passes_only_while_the_server_clock_is_before_its_end(int endsIn, int passes)
    {
        using var line = new HorseLine();
        HorseLine.Broadcast(HorseMsg.CreateHorseMsg(0, _serverNow + endsIn, "T"));

        // The callback moves the clock on by 5 per pass. With an end 1 ahead, the first pass
        // starts in time, and the clock then stands 4 past the end, so no second pass starts.
        var shown = line.Passes(eachPass: _ => _serverNow += 5);

        Assert.Equal(passes, shown.Count);
        Assert.False(line.Shown);
    }

    [Fact]
    public void An_expired_announcement_waiting_in_the_queue_is_dropped_when_its_turn_comes()
    {
        using var line = new HorseLine();
        HorseLine.Broadcast(HorseMsg.CreateHorseMsg(0, "A", 1, false));
        // T is still valid when it is queued; A's pass then moves the clock 5 on, past T's end at
        // 2, so expiry has to be checked again when T leaves the queue.
        HorseLine.Broadcast(HorseMsg.CreateHorseMsg(0, _serverNow + 2, "T"));
        HorseLine.Broadcast(HorseMsg.CreateHorseMsg(0, "B", 1, false));

        Assert.Equal(["A", "B"], line.Passes(eachPass: _ => _serverNow += 5));
    }

    [Fact]
    public void An_announcement_of_another_type_is_left_to_its_own_line()
    {
        using var line = new HorseLine(type: 0);
        using var speaker = new HorseLine(type: (int)eHorseMsgType.Speaker);

        HorseLine.Broadcast(HorseMsg.CreateHorseMsg((int)eHorseMsgType.Speaker, "loud", 1, false));

        Assert.False(line.Shown);
        Assert.Equal("loud", speaker.Line.CurHorseMsg!.Msg);
    }

    [Fact]
    public void Entering_a_dungeon_clears_the_queue_and_hides_the_line_during_a_pass()
    {
        // The low speed makes a pass last at least 20 seconds, so A is meant to be still scrolling
        // after five frames, with B waiting behind it.
        using var line = new HorseLine(speed: 10f);
        HorseLine.Broadcast(HorseMsg.CreateHorseMsg(0, "A", 3, false));
        HorseLine.Broadcast(HorseMsg.CreateHorseMsg(0, "B", 3, false));
        line.Scene.Frames(5);

        Messenger.Broadcast(UIHorseMsg.DungeonInitedEvent);

        Assert.False(line.Shown);
        Assert.Null(line.Line.CurHorseMsg);
        Assert.Equal(0, line.Line.WaitingCount);
        // Further frames show that nothing left over from the interrupted pass brings the line
        // back.
        line.Scene.Frames(200);
        Assert.False(line.Shown);
    }

    [Fact]
    public void A_destroyed_line_no_longer_hears_announcements()
    {
        var line = new HorseLine();
        var msg = HorseMsg.CreateHorseMsg(0, "A", 1, false);
        Engine.Core.EngineObject.Destroy(line.Line);
        line.Scene.Frames(1);

        HorseLine.Broadcast(msg);

        // Running a pass lowers LoopParam, so an untouched 1 shows that no line took the message.
        Assert.Equal(1, msg.LoopParam);
        line.Dispose();
    }
}
