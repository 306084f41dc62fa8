using Client.Social;
using Client.Tests.Core.Script;
using Client.Ui;
using Engine.Core;
using Engine.Loop;

namespace Client.Tests.Social;

/// <summary>
/// The idle sweep of the free bubbles. It comes every half minute of game time wherever the game is, a fight's
/// steady frames included, and nearly always finds nothing to destroy: such a sweep allocates nothing. The bubble
/// manager's instance is process-wide, so these run beside the other bubble tests, not in parallel with them.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class BubbleSweepTests : IDisposable
{
    private readonly Host _host = new();

    public void Dispose() => _host.Quit();

    [Fact]
    public void A_frame_that_takes_the_manager_s_sweep_with_no_bubble_free_allocates_nothing()
    {
        _host.World.Time.MaximumDeltaTime = 1000f;
        var manager = new GameObject("ChatManager", _host.World).AddComponent<ChatBubbleMgr>();
        _host.Frame(ChatBubbleMgr.IdleIntervalCheckTime - 1f);

        // Each window is one frame crossing a sweep; the quietest is held, as a runtime service may allocate once.
        var quietest = long.MaxValue;
        for (var sweep = 0; sweep < 3; sweep++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _host.Frame(ChatBubbleMgr.IdleIntervalCheckTime + 1f);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
        Assert.Equal(0, manager.FreeCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_sweep_that_finds_no_bubble_idle_for_long_enough_allocates_nothing_and_keeps_them_all(int perId)
    {
        var pools = new BubblePools();
        var bubbles = Bubbles(2 * perId);
        for (var i = 0; i < bubbles.Length; i++)
        {
            pools.Add(1 + (i % 2), bubbles[i], 100);
        }

        var quietest = long.MaxValue;
        for (var sweep = 0; sweep < 3; sweep++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            pools.Sweep(130 + (10 * sweep), ChatBubbleMgr.IdleTime);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        _host.Frame(0.02f);
        Assert.Equal(0, quietest);
        Assert.Equal(2 * perId, pools.Count);
        Assert.All(bubbles, b => Assert.False(b.IsDestroyed));
    }

    [Fact]
    public void A_sweep_destroys_each_id_s_bubbles_idle_for_a_minute_and_lends_the_rest_in_the_order_they_came_back()
    {
        var pools = new BubblePools();
        var (first, second, third, fourth, other) = (Bubble("first"), Bubble("second"), Bubble("third"), Bubble("fourth"), Bubble("other"));
        foreach (var bubble in new[] { first, second, third, fourth })
        {
            pools.Add(1, bubble, 100);
        }

        pools.Add(2, other, 100);

        // Given back again later, a free bubble keeps its place but counts its idle time from then.
        pools.Add(1, second, 150);
        pools.Add(1, fourth, 155);
        pools.Sweep(170, ChatBubbleMgr.IdleTime);
        _host.Frame(0.02f);

        Assert.Equal([true, false, true, false, true], new[] { first, second, third, fourth, other }.Select(b => b.IsDestroyed));
        Assert.Equal(2, pools.Count);
        Assert.Same(second, pools.Take(1));
        Assert.Same(fourth, pools.Take(1));
        Assert.Null(pools.Take(1));
        Assert.Null(pools.Take(2));
    }

    private UILuaAgentComponent Bubble(string name) => new GameObject(name, _host.World).AddComponent<UILuaAgentComponent>();

    private UILuaAgentComponent[] Bubbles(int count) => Enumerable.Range(0, count).Select(i => Bubble($"bubble {i}")).ToArray();
}
