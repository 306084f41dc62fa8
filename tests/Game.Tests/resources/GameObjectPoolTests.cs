/*
 * Checks how the pool turns template requests into instances, takes them back, and drops templates
 * that have gone unused. The constructor describes three bundles to the fixture and starts it;
 * each test then makes requests, advances the manual clock and looks at the pool's counts and the
 * fixture's log. Nearly all callbacks append to one shared list, so its length tells how many
 * requests have been answered and its order tells in which sequence. Nothing is delivered until
 * frames run, so a test must advance the clock before it reads an instance.
 */
using Client.Resources;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;

namespace Client.Tests.Resources;

/// <summary>
/// The pool's budget, cull delay and check interval are static; xUnit runs the tests of one
/// collection one after another, so they do not change these under each other.
/// </summary>
[Collection(ResourceCollection.Name)]
public sealed class GameObjectPoolTests : IDisposable
{
    /// <summary>
    /// The child object lets a test see that the tree below the root is built too.
    /// </summary>
    private const string Hero = """{"name": "hero", "children": [{"name": "weapon"}]}""";
    private readonly ResourceFixture fx = new();
    private readonly List<GameObjectRequest> called = [];

    public GameObjectPoolTests()
    {
        // Gives a hundred assets, m0 to m99, with the same text; the pool caches by bundle and
        // asset name, so each counts as a template of its own.
        var many = Enumerable.Range(0, 100).Select(i => ($"m{i}.json", AssetKind.Template, Hero)).ToArray();
        fx.Bundle("actors.abpack", ["common.abpack"], ("hero.json", AssetKind.Template, Hero), ("notes.txt", AssetKind.Bytes, "text"))
            .Bundle("common.abpack")
            .Bundle("crowd.abpack", null, many)
            .Start();
    }

    public void Dispose()
    {
        // Static settings outlive the test instance, so they are set to 60 and 30 seconds for
        // whichever test comes next.
        GameObjectPool.CullDelay = 60f;
        GameObjectPool.CheckInterval = 30f;
        fx.Dispose();
    }

    [Theory]
    [InlineData(60_000, 10)]
    [InlineData(0, 1)]
    public void Requests_of_one_template_get_their_own_instances_in_request_order_within_the_frame_budget(int budgetMs, int firstPass)
    {
        GameObjectPool.AllowedCostTimeInOneFrame = budgetMs;
        var requests = Enumerable.Range(0, 10).Select(_ => Request("hero")).ToArray();
        // Stops at the first frame that brings any callback, so the count below is the yield of
        // one pass: all ten under a budget of 60,000 ms, but one under a budget of 0, because a
        // pass serves at least one request even with no time to spend.
        fx.Clock.RunUntil(() => called.Count > 0, 10);

        Assert.Equal(firstPass, called.Count);
        fx.Clock.RunUntil(() => called.Count == 10, 20);
        Assert.Equal(requests, called);
        Assert.Equal(10, requests.Select(r => r.RequestObj).Distinct().Count());
        Assert.All(requests, r => Assert.Same(fx.Pool.Transform, r.RequestObj!.Transform.Parent));
        Assert.All(requests, r => Assert.Equal("weapon", r.RequestObj!.Transform.GetChild(0).GameObject.Name));
        // Ten requests share one load: the bundle file is read once, and the instances come from
        // the same template.
        Assert.Equal(1, fx.Io.Reads["actors.abpack"]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_released_instance_is_handed_out_again_as_it_was_left(bool deactivate)
    {
        var first = Request("hero");
        fx.Clock.RunUntil(() => called.Count == 1, 10);
        var instance = first.RequestObj!;
        instance.Transform.SetParent(null);
        instance.Transform.LocalScale = new System.Numerics.Vector3(3, 3, 3);

        // The instance was moved out of the pool and scaled to 3 beforehand, so the checks show
        // that a release puts back parent and scale. The flag decides only whether the object
        // stays active.
        first.Release(deactivate);
        Assert.True(first.IsIdle);
        Assert.Equal((!deactivate, fx.Pool.Transform), (instance.ActiveSelf, instance.Transform.Parent));
        Assert.Equal(System.Numerics.Vector3.One, instance.Transform.LocalScale);

        var second = Request("hero");
        fx.Clock.RunFrames(1);
        // Both the request object and its instance are recycled, so a caller that keeps a released
        // request may be holding one that now serves somebody else.
        Assert.Same(first, second);
        Assert.Same(instance, second.RequestObj);
        Assert.Equal(2, called.Count);
    }

    [Fact]
    public void A_request_released_before_its_callback_is_not_called_back_and_is_reused_with_a_fresh_instance()
    {
        // Holding the file reads guarantees that the release comes before the template has loaded;
        // otherwise the callback could already have run.
        fx.Io.Hold = true;
        var early = Request("hero");
        early.Release(true);
        fx.Clock.RunFrames(1);
        fx.Io.Finish();
        fx.Clock.RunFrames(3);
        Assert.Empty(called);
        Assert.Null(early.RequestObj);

        var next = Request("hero");
        fx.Clock.RunUntil(() => called.Count == 1, 10);
        // The request went back for reuse without ever having had an instance, so this second use
        // has to create one.
        Assert.Same(early, next);
        Assert.NotNull(next.RequestObj);
    }

    [Fact]
    public void An_unused_template_survives_a_check_fifty_nine_seconds_on_and_is_dropped_with_its_bundle_at_the_next()
    {
        fx.Clock.FrameSeconds = 0.5f;
        var request = Request("hero");
        fx.Clock.RunUntil(() => called.Count == 1, 10);
        var instance = request.RequestObj!;

        // With half-second frames the checks fall at about 0.5, 31, 61.5 and 92 s.
        fx.Clock.RunUntil(() => fx.Host.Time.Elapsed >= 2.5, 10);
        // Released at about 2.5 s, the template has been idle for 59 s at the 61.5 s check, just
        // short of the 60 s delay, and for 89.5 s at the 92 s check, which drops it.
        request.Release(true);
        fx.Clock.RunUntil(() => fx.Host.Time.Elapsed >= 62, 200);
        Assert.True(fx.Pool.IsCached("actors", "hero"));
        Assert.Equal(1, fx.Pool.IdleCount("actors", "hero"));

        fx.Clock.RunUntil(() => fx.Host.Time.Elapsed >= 93, 200);
        Assert.False(fx.Pool.IsCached("actors", "hero"));
        Assert.True(instance.IsDestroyed);
        // Dropping the last template also lets go of its bundle, and with that of the bundle it
        // depends on.
        Assert.Equal(AssetBundleManager.AssetBundleLoadState.UnLoad, fx.State("actors.abpack"));
        Assert.Equal(AssetBundleManager.AssetBundleLoadState.UnLoad, fx.State("common.abpack"));
    }

    [Fact]
    public void The_platforms_low_memory_notice_drops_unused_templates_at_the_next_check_without_waiting_for_the_idle_time()
    {
        fx.Clock.FrameSeconds = 0.5f;
        var request = Request("hero");
        fx.Clock.RunUntil(() => called.Count == 1, 10);
        fx.Clock.RunUntil(() => fx.Host.Time.Elapsed >= 2.5, 10);
        request.Release(true);
        Assert.True(fx.Pool.IsCached("actors", "hero"));

        fx.Host.NotifyLowMemory();
        // Four half-second frames are only 2 s, far short of both the idle time and the next
        // regular check at about 31 s, so only the notice can explain the drop.
        fx.Clock.RunFrames(4);

        Assert.False(fx.Pool.IsCached("actors", "hero"));
        Assert.True(request.RequestObj is null || request.RequestObj.IsDestroyed);
    }

    [Fact]
    public void A_template_in_use_loses_its_idle_instances_after_the_idle_time_but_keeps_its_template()
    {
        fx.Clock.FrameSeconds = 0.5f;
        var held = Request("hero");
        var spare = Request("hero");
        fx.Clock.RunUntil(() => called.Count == 2, 10);
        spare.Release(true);

        // Long enough to pass the check at about 92 s, when the spare instance has been idle for
        // more than 60 s. The held request keeps the template itself cached.
        fx.RunSeconds(95);
        Assert.Equal(0, fx.Pool.IdleCount("actors", "hero"));
        Assert.True(fx.Pool.IsCached("actors", "hero"));
        // The idle list is empty here, so the immediate form must build a new instance from the
        // cached template, without waiting for a frame.
        var immediate = fx.Pool.Request("actors", "hero");
        Assert.NotNull(immediate!.RequestObj);
        held.Release(true);
        immediate.Release(true);
    }

    [Fact]
    public void A_hundred_unused_templates_are_dropped_five_per_fixed_step()
    {
        // Makes one frame equal one fixed step, so each frame run below shows the work of a single
        // step.
        fx.Clock.FrameSeconds = fx.Host.Time.FixedDeltaTime;
        GameObjectPool.AllowedCostTimeInOneFrame = 60_000;
        var requests = Enumerable.Range(0, 100).Select(i => fx.Pool.Request("crowd", $"m{i}", called.Add, AssetBundleLoadQueue.Normal)).ToArray();
        fx.Clock.RunUntil(() => called.Count == 100, 20);
        foreach (var request in requests)
        {
            request.Release(true);
        }

        Assert.Equal(100, fx.Pool.CachedCount);
        var counts = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            fx.Clock.RunFrames(1);
            counts.Add(fx.Pool.CachedCount);
        }

        Assert.Equal([95, 90, 85], counts);
        // From 85 templates at five per step, 17 more frames are enough, within the limit of 30.
        fx.Clock.RunUntil(() => fx.Pool.CachedCount == 0, 30);
    }

    [Fact]
    public void Auto_release_gives_the_instance_back_at_the_first_fixed_step_after_its_time()
    {
        var request = Request("hero");
        fx.Clock.RunUntil(() => called.Count == 1, 10);
        var auto = request.RequestObj!.AddComponent<AutoRelease>();
        auto.releaseTime = 1f;
        auto.SetRequest(request);

        // Brackets the release time of 1 s: after 0.98 s the instance is still in use, and 0.05 s
        // later, at 1.03 s, a fixed step has passed the mark.
        fx.RunSeconds(0.98);
        Assert.False(request.IsIdle);
        fx.RunSeconds(0.05);
        Assert.True(request.IsIdle);
        Assert.False(request.RequestObj!.ActiveSelf);
        Assert.Null(auto.request);
    }

    /// <summary>
    /// The rows cover an asset of the wrong kind, an asset missing from an existing bundle, and a
    /// missing bundle. A failed request still gets its callback, so callers must look at IsFailed
    /// before using the instance.
    /// </summary>
    [Theory]
    [InlineData("actors", "notes", "not a scene-object template")]
    [InlineData("actors", "ghost", "ghost")]
    [InlineData("gone", "hero", "gone")]
    public void A_template_that_cannot_be_made_ends_its_requests_failed_with_an_error(string bundle, string asset, string reason)
    {
        var first = fx.Pool.Request(bundle, asset, called.Add, AssetBundleLoadQueue.Normal);
        var second = fx.Pool.Request(bundle, asset, called.Add, AssetBundleLoadQueue.Normal);
        fx.Clock.RunUntil(() => called.Count == 2, 10);

        Assert.Equal([first, second], called);
        Assert.All(called, r => Assert.True(r.IsFailed && r.RequestObj is null && r.Error.Contains(reason)));
        Assert.Contains(fx.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(bundle));
    }

    [Fact]
    public void The_immediate_form_needs_a_loaded_template_and_a_second_release_is_an_error()
    {
        Assert.Null(fx.Pool.Request("actors", "hero"));
        Assert.Contains(fx.Log.Entries, e => e.Message == "please preload or use callback version");

        var request = Request("hero");
        fx.Clock.RunUntil(() => called.Count == 1, 10);
        request.Release(false);
        request.Release(false);
        Assert.Contains(fx.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("is idle, why release again."));
        // The refused second release adds no second idle entry; with two entries, one instance
        // could be handed to two callers.
        Assert.Equal(1, fx.Pool.IdleCount("actors", "hero"));
    }

    private GameObjectRequest Request(string asset) => fx.Pool.Request("actors", asset, called.Add, AssetBundleLoadQueue.Normal);
}
