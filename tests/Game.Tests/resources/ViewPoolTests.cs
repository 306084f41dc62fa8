/*
 * Checks that the gourd and form views return their models to the instance pool when they are
 * destroyed, and that a later user gets the same model alive and in the right place. Each test
 * gives a view a logic component and a hero, runs frames until the model has loaded, destroys the
 * view and then asks again, directly at the pool or through a second view. The fixture supplies
 * the bundles, pool, clock and host.
 */
using System.Numerics;
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Resources;
using Engine.Assets;
using Engine.Core;
using yvLockstep;

namespace Client.Tests.Resources;

/// <summary>The companion views give their models back to the instance pool, which then hands out live instances.</summary>
[Collection(ResourceCollection.Name)]
public sealed class ViewPoolTests : IDisposable
{
    private readonly ResourceFixture fx = new();

    public ViewPoolTests() =>
        fx.Bundle("model/hulu/hulu_1.abpack", null, ("hulu_1.json", AssetKind.Template, """{"name": "hulu_1"}"""))
            .Bundle("model/faxiang/faxiang_1.abpack", null, ("faxiang_1.json", AssetKind.Template, """{"name": "faxiang_1"}"""))
            .Start();

    public void Dispose()
    {
        LockStepManager.Reset();
        fx.Dispose();
    }

    [Theory]
    [InlineData("model/hulu/hulu_1", "hulu_1")]
    [InlineData("model/faxiang/faxiang_1", "faxiang_1")]
    public void A_companion_view_destroyed_leaves_the_pool_a_live_instance_for_the_next_request(string bundle, string asset)
    {
        var hero = new LGameObject("Hero:h").AddComponent<LHero>();
        hero.Storage = new SHero { HuluResName = "hulu_1" };
        Behaviour view = bundle.StartsWith("model/hulu", StringComparison.Ordinal) ? Gourd(hero) : Form(hero);
        // Loading takes frames, so the model is polled for, with a bound of 50 frames.
        fx.Clock.RunUntil(() => Model(view) is not null, 50);
        var shown = Model(view)!;
        // The model is on show under this view; it must go back to the pool rather than be
        // destroyed along with the view.
        EngineObject.Destroy(view.GameObject);
        fx.Clock.RunFrames(2);

        GameObjectRequest? again = null;
        fx.Pool.Request(bundle, asset, r => again = r, AssetBundleLoadQueue.Normal);
        fx.Clock.RunUntil(() => again is not null, 50);

        // Being the same object proves reuse; a freshly made instance would also be alive and
        // would hide a lost one.
        Assert.Same(shown, again!.RequestObj);
        Assert.False(again.RequestObj!.IsDestroyed);
    }

    [Theory]
    [InlineData("model/hulu/hulu_1")]
    [InlineData("model/faxiang/faxiang_1")]
    public void A_companion_view_shows_a_reused_instance_on_itself_wherever_that_instance_stood_before(string bundle)
    {
        var hero = new LGameObject("Hero:h").AddComponent<LHero>();
        hero.Storage = new SHero { HuluResName = "hulu_1" };
        // The two views stand at different places, so a reused model that kept its old world
        // position would fail the last assertion.
        var first = Companion(bundle, hero, new Vector3(-13f, 13f, 0f));
        fx.Clock.RunUntil(() => Model(first) is not null, 50);
        var shown = Model(first)!;
        EngineObject.Destroy(first.GameObject);
        fx.Clock.RunFrames(2);

        var second = Companion(bundle, hero, new Vector3(4f, 2f, 1f));
        fx.Clock.RunUntil(() => Model(second) is not null, 50);

        Assert.Same(shown, Model(second));
        Assert.Equal(new Vector3(4f, 2f, 1f), Model(second)!.Transform.Position);
    }

    private Behaviour Companion(string bundle, LHero hero, Vector3 at)
    {
        Behaviour view = bundle.StartsWith("model/hulu", StringComparison.Ordinal) ? Gourd(hero) : Form(hero);
        // The position is set before any frame runs, so the view already stands there when its
        // model arrives.
        view.Transform.Position = at;
        return view;
    }

    /// <summary>
    /// Any view other than these two types fails on the cast.
    /// </summary>
    private static GameObject? Model(Behaviour view) => view is VHulu hulu ? hulu.model : ((VFaXiang)view).model;

    private VHulu Gourd(LHero hero)
    {
        var logic = new LGameObject("Hulu").AddComponent<LHulu>();
        logic.hero = hero;
        var view = new GameObject("Hulu", fx.Host.World).AddComponent<VHulu>();
        view.Logic = logic;
        return view;
    }

    private VFaXiang Form(LHero hero)
    {
        var logic = new LGameObject("FaXiang").AddComponent<LFaXiang>();
        logic.hero = hero;
        // The form takes its bundle and asset from its logic, whereas the gourd's model name comes
        // from the hero's stored HuluResName.
        logic.AssetBundleName = "model/faxiang/faxiang_1";
        logic.AssetName = "faxiang_1";
        var view = new GameObject("FaXiang", fx.Host.World).AddComponent<VFaXiang>();
        view.Logic = logic;
        return view;
    }
}
