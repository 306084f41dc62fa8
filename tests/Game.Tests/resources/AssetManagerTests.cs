/*
 * Checks how assets and bundles are requested, shared, called back and released through the asset
 * manager, over an in-memory set of three small bundles. Requests are made between frames and
 * answered while the fixture's clock runs frames, so a test asks, advances the clock and then
 * compares the labels its callbacks added to calls. Where timing matters, Io.Hold keeps loads from
 * finishing until Io.Finish. Every successful request counts as a hold on its asset, and a loader
 * disappears on a later frame once its last user has released it.
 */
using Client.Resources;
using Engine.Assets;
using Engine.Diagnostics;

namespace Client.Tests.Resources;

[Collection(ResourceCollection.Name)]
public sealed class AssetManagerTests : IDisposable
{
    private readonly ResourceFixture fx = new();
    private readonly List<string> calls = [];

    public AssetManagerTests()
    {
        // "ui" depends on "common", so loading it also shows what happens to a dependency, while
        // "hud" stands alone. "ui" has two assets so that tests can ask one loader for different
        // things.
        fx.Bundle("ui.abpack", ["common.abpack"], ("icon.txt", AssetKind.Bytes, "icon"), ("bg.txt", AssetKind.Bytes, "bg"))
            .Bundle("common.abpack")
            .Bundle("hud.abpack")
            .Start();
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Requests_for_one_asset_share_one_bundle_load_and_one_asset_load_and_are_called_back_in_order()
    {
        // With loads held, all three requests are waiting at the same time, which is what makes
        // them share one load instead of finding the asset already there.
        fx.Io.Hold = true;
        var first = Load("ui", "icon", "first");
        var second = Load("ui", "icon", "second");
        var third = Load("ui", "icon", "third");
        fx.Clock.RunFrames(2);
        Assert.Empty(calls);

        fx.Io.Finish();
        fx.Clock.RunUntil(() => calls.Count > 0, 10);

        Assert.Equal(["first", "second", "third"], calls);
        Assert.All(new[] { first, second, third }, r => Assert.Equal("icon", r.Asset!.Text));
        // One read for each of the two bundle files and one asset load, despite three requests.
        // The manifest's own load is taken off the asset counter first.
        Assert.Equal((1, 1, 1), (fx.Io.Reads["ui.abpack"], fx.Io.Reads["common.abpack"], fx.Io.AssetLoads - ManifestLoads));
        // One reference per request: three now, one after two releases, and the loader counts as
        // unused after the third.
        Assert.Equal(3, fx.Assets.FindLoader("ui")!.AssetRefCount("icon"));

        first.Release();
        second.Release();
        Assert.Equal(1, fx.Assets.FindLoader("ui")!.AssetRefCount("icon"));
        third.Release();
        Assert.True(fx.Assets.FindLoader("ui")!.IsUnused);
    }

    [Fact]
    public void An_asset_already_held_is_called_back_on_the_next_pass_without_a_new_load()
    {
        var held = Load("ui", "icon", "held");
        fx.Clock.RunUntil(() => calls.Count == 1, 10);
        // Taken after the first load has finished, so an equal count later means the second
        // request was served from the held asset.
        var loads = fx.Io.AssetLoads;

        Load("ui", "icon", "again");
        fx.Clock.RunFrames(1);

        Assert.Equal(["held", "again"], calls);
        Assert.Equal(loads, fx.Io.AssetLoads);
        held.Release();
    }

    [Fact]
    public void A_request_released_before_its_asset_arrives_is_not_called_back_and_an_asset_nobody_wants_is_dropped()
    {
        fx.Io.Hold = true;
        var kept = Load("ui", "icon", "kept");
        var dropped = Load("ui", "icon", "dropped");
        var unwanted = Load("ui", "bg", "unwanted");
        // Both are released while their loads are still held. "dropped" shares its asset with
        // "kept", so that load must still be delivered, whereas "bg" has no other request left.
        dropped.Release();
        unwanted.Release();
        fx.Clock.RunFrames(1);
        fx.Io.Finish();
        fx.Clock.RunFrames(3);

        Assert.Equal(["kept"], calls);
        Assert.Equal("icon", kept.Asset!.Text);
        Assert.Equal(0, fx.Assets.Tool.PendingCount("ui", "bg"));
    }

    [Fact]
    public void Releasing_a_request_twice_has_no_further_effect()
    {
        var request = Load("ui", "icon", "a");
        var other = Load("ui", "icon", "b");
        fx.Clock.RunUntil(() => calls.Count == 2, 10);

        request.Release();
        // The second call must not take away the reference that belongs to other: the count goes
        // from 2 to 1 and stays there.
        request.Release();

        Assert.Equal(1, fx.Assets.FindLoader("ui")!.AssetRefCount("icon"));
        other.Release();
    }

    [Fact]
    public void A_callback_that_releases_and_asks_again_for_its_asset_keeps_the_pass_and_every_request()
    {
        AssetRequest? second = null;
        AssetRequest? renewed = null;
        // The callback changes the list of requests for the very asset being delivered. It can use
        // second although that is assigned further down, because callbacks run on a later frame
        // and not inside LoadAsset.
        var first = fx.Assets.LoadAsset("ui", "icon", _ =>
        {
            calls.Add("first");
            second!.Release();
            renewed = Load("ui", "icon", "renewed");
        }, AssetBundleLoadQueue.Normal)!;
        second = Load("ui", "icon", "second");
        var third = Load("ui", "icon", "third");
        fx.Clock.RunUntil(() => calls.Count >= 2, 10);
        fx.Clock.RunFrames(1);

        // "second" is missing because it was released before its turn, "third" keeps its place,
        // and "renewed" comes last. The three references counted below are first, third and
        // renewed.
        Assert.Equal(["first", "third", "renewed"], calls);
        Assert.Equal("icon", renewed!.Asset!.Text);
        Assert.Equal(3, fx.Assets.FindLoader("ui")!.AssetRefCount("icon"));
        first.Release();
        third.Release();
        renewed.Release();
    }

    [Fact]
    public void An_owner_asking_twice_gets_the_same_request_whose_new_callback_replaces_the_old()
    {
        var owner = new object();
        var request = fx.Assets.RequestAssetBundle("ui", owner, _ => calls.Add("old"), AssetBundleLoadQueue.Normal);
        var again = fx.Assets.RequestAssetBundle("ui", owner, _ => calls.Add("new"), AssetBundleLoadQueue.Normal);
        // A different owner asking for a bundle that is already requested gets a separate, inert
        // request: never done, never failed, with an empty bundle name and no callback. The only
        // sign of the refusal is the logged error.
        var stranger = fx.Assets.RequestAssetBundle("ui", new object(), _ => calls.Add("stranger"), AssetBundleLoadQueue.Normal);
        fx.Clock.RunUntil(() => calls.Count > 0, 10);
        fx.Clock.RunFrames(3);

        Assert.Same(request, again);
        Assert.Equal(["new"], calls);
        Assert.NotSame(request, stranger);
        Assert.Equal((false, false, ""), (stranger.IsDone, stranger.IsFailed, stranger.AssetBundleName));
        Assert.Contains(fx.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("only exist one bundle request"));
        Assert.Equal("bg", request.LoadAsset("bg")!.Text);
        Assert.Null(request.LoadAsset("missing"));
        Assert.Contains(fx.Log.Entries, e => e.Message == "not find res name:missing in ab:ui");
    }

    [Fact]
    public void Bundle_requests_that_finish_in_one_frame_are_called_back_one_per_frame()
    {
        var owner = new object();
        fx.Io.Hold = true;
        fx.Assets.RequestAssetBundle("ui", owner, _ => calls.Add("ui"), AssetBundleLoadQueue.Normal);
        fx.Assets.RequestAssetBundle("hud", owner, _ => calls.Add("hud"), AssetBundleLoadQueue.Normal);
        fx.Clock.RunFrames(1);
        // Both bundles finish together, so the gap between the callbacks comes from the manager
        // and not from the loads.
        fx.Io.Finish();
        fx.Clock.RunUntil(() => calls.Count > 0, 10);

        Assert.Single(calls);
        fx.Clock.RunFrames(1);
        Assert.Equal(2, calls.Count);
        // Sorted before comparing, because which of the two is called first is not part of the
        // rule.
        Assert.Equal(["hud", "ui"], calls.Order());
    }

    [Fact]
    public void Asking_for_another_asset_before_the_next_frame_keeps_the_loader_and_its_bundle_hold()
    {
        var icon = Load("ui", "icon", "icon");
        fx.Clock.RunUntil(() => calls.Count == 1, 10);
        var loader = fx.Assets.FindLoader("ui");

        // For a moment the loader has no user. It is not removed on the spot but on a later frame,
        // so the request for "bg" finds the same loader and the bundle file is not read again.
        icon.Release();
        var bg = Load("ui", "bg", "bg");
        fx.Clock.RunFrames(2);

        Assert.Same(loader, fx.Assets.FindLoader("ui"));
        Assert.Equal(["icon", "bg"], calls);
        Assert.Equal((AssetBundleManager.AssetBundleLoadState.Loaded, 1), (fx.State("ui.abpack"), fx.Io.Reads["ui.abpack"]));
        bg.Release();
    }

    /// <summary>
    /// Without unloadNow, "ui" waits out its idle time and its dependency "common" stays Loaded
    /// meanwhile. With it, both are unloaded by the next frame.
    /// </summary>
    [Theory]
    [InlineData(false, AssetBundleManager.AssetBundleLoadState.WaitUnload, AssetBundleManager.AssetBundleLoadState.Loaded)]
    [InlineData(true, AssetBundleManager.AssetBundleLoadState.UnLoad, AssetBundleManager.AssetBundleLoadState.UnLoad)]
    public void A_bundle_request_released_by_its_last_user_leaves_its_bundle_to_the_idle_time_unless_asked_to_unload_now(
        bool unloadNow, AssetBundleManager.AssetBundleLoadState expected, AssetBundleManager.AssetBundleLoadState dependency)
    {
        var request = fx.Assets.RequestAssetBundle("ui", new object(), null, AssetBundleLoadQueue.Normal);
        fx.Clock.RunUntil(() => request.IsDone, 10);

        request.Release(unloadNow);
        fx.Clock.RunFrames(1);

        Assert.Null(fx.Assets.FindLoader("ui"));
        Assert.Equal(expected, fx.State("ui.abpack"));
        Assert.Equal(dependency, fx.State("common.abpack"));
    }

    [Fact]
    public void Preloading_warms_the_bundle_and_gives_the_request_back_at_once()
    {
        fx.Assets.PreLoadAsset("ui", "icon");
        // WaitUnload is the state of a loaded bundle that has no user left, so reaching it shows
        // both that the load happened and that the preload kept no hold.
        fx.Clock.RunUntil(() => fx.State("ui.abpack") == AssetBundleManager.AssetBundleLoadState.WaitUnload, 10);
        Assert.Null(fx.Assets.FindLoader("ui"));
    }

    /// <summary>
    /// Three different causes: a bundle that lacks the asset, a bundle name nobody registered, and
    /// a bundle that is registered below but has no file. Each must name the missing thing in the
    /// error.
    /// </summary>
    [Theory]
    [InlineData("ui", "missing", "missing")]
    [InlineData("nowhere", "icon", "nowhere")]
    [InlineData("broken", "icon", "broken")]
    public void An_asset_that_cannot_come_ends_its_requests_failed_with_the_reason(string bundle, string asset, string named)
    {
        fx.Bundles.AddUnmanagedAbRef("broken.abpack", false);
        var first = Load(bundle, asset, "first");
        var second = Load(bundle, asset, "second");
        fx.Clock.RunUntil(() => calls.Count > 0, 10);

        Assert.Equal(["first", "second"], calls);
        Assert.All(new[] { first, second }, r => Assert.True(r.IsFailed && r.Asset is null && r.Error.Contains(named)));
        Assert.Contains(fx.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(named));
        // Failed requests are called back like successful ones and must be released too; only then
        // does the loader go away.
        first.Release();
        second.Release();
        fx.Clock.RunFrames(1);
        Assert.Null(fx.Assets.FindLoader(bundle));
    }

    [Fact]
    public void An_empty_name_is_refused_with_an_error()
    {
        // Calls LoadAsset directly because the answer is null, which the Load helper declares
        // impossible.
        Assert.Null(fx.Assets.LoadAsset("ui", "", null, AssetBundleLoadQueue.Normal));
        Assert.Contains(fx.Log.Entries, e => e.Message == "abName:ui,resName: has empty parame");
    }

    /// <summary>
    /// Starting the fixture loads the manifest through the same counter, so one load is there
    /// before a test asks for anything.
    /// </summary>
    private const int ManifestLoads = 1;

    /// <summary>
    /// The label is added when the callback runs, not when the request is made, so the order of
    /// calls is the order of delivery.
    /// </summary>
    private AssetRequest Load(string bundle, string asset, string label) =>
        fx.Assets.LoadAsset(bundle, asset, _ => calls.Add(label), AssetBundleLoadQueue.Normal)!;
}
