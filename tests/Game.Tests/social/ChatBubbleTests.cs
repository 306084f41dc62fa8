/*
 * Checks how the bubble manager lends, takes back and destroys chat bubbles, using a world that
 * holds the real bubble bundle and the sample scripts. A request makes a bubble or reuses a free
 * one and hangs it under the given parent; a release hides it and moves it under the manager,
 * where a periodic sweep destroys it once it has been idle long enough. Tests move game time with
 * FrameAt, which jumps to a given second in one frame.
 */
using Client.Social;
using Client.Tests.Core.Script;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Client.Tests.Social;

/// <summary>The bubble manager over the sample's bubble bundle and its scripts' template names.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ChatBubbleTests : IDisposable
{
    private readonly ChatAssetWorld _world;

    /// <summary>
    /// ContentBundle has to come before Start, because Start writes the manifest from the bundles
    /// registered so far and then waits for the bubble bundle to load.
    /// </summary>
    public ChatBubbleTests(SampleBundles bundles) => _world = new ChatAssetWorld(bundles).ContentBundle("ui/chatbubbles").Start();

    public void Dispose() => _world.Dispose();

    private ChatBubbleMgr Bubbles => _world.Bubbles;

    private Transform Parent(string name = "line", int layer = 5) =>
        new GameObject(name, _world.World) { Layer = layer }.Transform;

    [Theory]
    [InlineData(1, "ChatBubble_1")]
    [InlineData(2, "ChatBubble_2")]
    public void The_sample_bubbles_are_made_under_their_parent_with_its_layer_and_told_their_id(int bubbleId, string template)
    {
        var parent = Parent();
        var bubble = Bubbles.RequestBubbleItem(bubbleId, parent)!;

        Assert.StartsWith(template, bubble.GameObject.Name);
        Assert.Same(parent, bubble.Transform.Parent);
        Assert.True(bubble.GameObject.ActiveSelf);
        // Passing true includes inactive children, so the layer must have reached the whole
        // hierarchy and not just the root.
        Assert.All(bubble.GameObject.GetComponentsInChildren<Component>(true), c => Assert.Equal(5, c.GameObject.Layer));
        Assert.Equal(bubbleId, Convert.ToInt32(bubble.LuaTable!.Get<double>("bubbleId")));
    }

    [Fact]
    public void A_bubble_released_at_100_s_survives_the_sweep_at_130_s_and_is_gone_at_the_first_sweep_from_160_s()
    {
        var bubble = Bubbles.RequestBubbleItem(1, Parent())!;
        _world.FrameAt(100);
        Bubbles.ReleaseBubbleItem(bubble);
        Assert.False(bubble.GameObject.ActiveSelf);
        Assert.Same(Bubbles.Transform, bubble.Transform.Parent);

        // This sweep finds the bubble idle for 30.5 s, short of the minute it needs, and sets the
        // start of the next 30 s interval.
        _world.FrameAt(130.5);
        Assert.False(bubble.IsDestroyed);
        Assert.Equal(1, Bubbles.FreeCount);

        // Idle for a minute now, but no sweep is due before 30 s have passed since the last.
        _world.FrameAt(160.5);
        Assert.False(bubble.IsDestroyed);
        // Now 30.5 s have passed since the sweep at 130.5 s and the bubble has been idle for 61 s,
        // so both conditions hold.
        _world.FrameAt(161);
        Assert.True(bubble.IsDestroyed);
        Assert.Equal(0, Bubbles.FreeCount);
    }

    [Fact]
    public void The_same_bubble_is_lent_again_and_a_lent_bubble_is_never_swept()
    {
        var first = Bubbles.RequestBubbleItem(2, Parent())!;
        Bubbles.ReleaseBubbleItem(first);
        var again = Bubbles.RequestBubbleItem(2, Parent("other"))!;

        // Both jumps exceed the sweep interval and the idle time, so a bubble wrongly left among
        // the free ones after being lent again would be destroyed here.
        _world.FrameAt(100);
        _world.FrameAt(200);

        Assert.Same(first, again);
        Assert.False(again.IsDestroyed);
        Assert.Equal("other", again.Transform.Parent!.GameObject.Name);
    }

    /// <summary>
    /// The bubble's panel takes the parent's order plus one, 5 giving 6, but a parent of order 0
    /// leaves it at 0 instead of 1.
    /// </summary>
    [Theory]
    [InlineData(5, 6)]
    [InlineData(0, 0)]
    public void A_scene_bubble_sorts_just_above_the_panel_it_hangs_under(int parentOrder, int expected)
    {
        var parent = Parent("head");
        parent.GameObject.AddComponent<UIPanel>().SortingOrder = parentOrder;

        var bubble = Bubbles.RequestSceneBubbleItem(1, parent)!;

        Assert.Equal(expected, bubble.GetComponent<UIPanel>()!.SortingOrder);
    }

    [Fact]
    public void An_unknown_id_falls_back_to_bubble_1_with_its_log_line()
    {
        var bubble = Bubbles.RequestBubbleItem(77, Parent())!;

        Assert.StartsWith("ChatBubble_1", bubble.GameObject.Name);
        Assert.Contains("error chat bubble id:77", _world.Scripts.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        // The bubble was asked for as 77 but goes back among the free ones of id 1, which is why
        // the next request for 1 gets the same object.
        Bubbles.ReleaseBubbleItem(bubble);
        Assert.Same(bubble, Bubbles.RequestBubbleItem(1, Parent()));
    }

    [Fact]
    public void Releasing_a_bubble_the_manager_did_not_make_logs_and_leaves_it_alone()
    {
        // This component was never handed out by the manager, so a release must neither hide it
        // nor move it under the manager.
        var stranger = new GameObject("stranger", _world.World).AddComponent<UILuaAgentComponent>();

        Bubbles.ReleaseBubbleItem(stranger);

        Assert.True(stranger.GameObject.ActiveSelf);
        Assert.Null(stranger.Transform.Parent);
        Assert.Contains("bubble item not cached", _world.Scripts.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void While_the_bundle_is_not_there_a_request_gives_none_once_instead_of_falling_back_forever()
    {
        // A second manager for which LoadBubbleBundle is never called, so its requests find no
        // resource.
        var manager = new GameObject("waiting", _world.World).AddComponent<ChatBubbleMgr>();

        Assert.Null(manager.RequestBubbleItem(2, Parent()));
        Assert.Null(manager.RequestSceneBubbleItem(1, Parent()));

        var errors = _world.Scripts.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        // Two requests leave three lines: id 2 fails and falls back to 1, which fails and stops,
        // while scene bubble 1 has nothing further to fall back to. The prefix filter keeps other
        // errors out of the comparison.
        Assert.Equal(["not find chat bubble res:chatbubble_2", "not find chat bubble res:chatbubble_1", "not find chat bubble res:chatbubble_scene_1"],
            errors.Where(m => m.StartsWith("not find chat bubble res:", StringComparison.Ordinal)));
    }
}
