/*
 * Exercises reference counts, load queues, delayed unloading and failure reports of the bundle
 * manager on a clock that the tests advance by hand. A typical test declares bundles with the
 * fixture, calls Start, requests loads and then runs frames, because a requested load makes
 * progress only while frames run. Setting Hold on the fixture's Io keeps reads pending until
 * Finish, which lets a test look at a load halfway. The manager's callbacks and events are static,
 * so handlers reach it without going through the fixture.
 */
using Client.Resources;
using Engine.Diagnostics;
using static Client.Resources.AssetBundleManager.AssetBundleLoadState;

namespace Client.Tests.Resources;

[Collection(ResourceCollection.Name)]
public sealed class BundleManagerTests : IDisposable
{
    private readonly ResourceFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Two_holds_on_a_bundle_count_twice_on_its_dependency_which_unloads_with_it()
    {
        fx.Bundle("a.abpack", ["b.abpack"]).Bundle("b.abpack").Start();
        // Each request takes one hold on a and passes one on to b, so two requests give a count of
        // 2 on both, although nothing asks for b directly.
        fx.Bundles.LoadAssetBundle("a.abpack", AssetBundleLoadQueue.Normal);
        fx.Bundles.LoadAssetBundle("a.abpack", AssetBundleLoadQueue.Normal);
        fx.Clock.RunFrames(2);
        Assert.Equal((Loaded, Loaded, 2, 2), (fx.State("a.abpack"), fx.State("b.abpack"), fx.Ref("a.abpack").RefCount, fx.Ref("b.abpack").RefCount));

        fx.Bundles.ReleaseAssetBundle("a.abpack", false);
        Assert.Equal(1, fx.Ref("b.abpack").RefCount);

        // The last release only parks a in WaitUnload. It keeps its remaining hold on b until it
        // is really unloaded, so b's count goes from 2 to 1 with the first release and stays at 1
        // here.
        fx.Bundles.ReleaseAssetBundle("a.abpack", false);
        Assert.Equal((WaitUnload, Loaded, 1), (fx.State("a.abpack"), fx.State("b.abpack"), fx.Ref("b.abpack").RefCount));

        var unloaded = new List<string>();
        // The event is static, so the handler has to come off in the finally block even when the
        // call throws; otherwise it would go on receiving the unloads of later tests.
        AssetBundleManager.AssetBundleUnloadEvent += unloaded.Add;
        try
        {
            fx.Bundles.ReleaseAllUnusedBundles();
        }
        finally
        {
            AssetBundleManager.AssetBundleUnloadEvent -= unloaded.Add;
        }

        // Unloading a drops b's count from 1 to 0, which unloads b as part of the same call, and b
        // is reported before a.
        Assert.Equal(["b.abpack", "a.abpack"], unloaded);
        Assert.Equal((UnLoad, UnLoad, 0), (fx.State("a.abpack"), fx.State("b.abpack"), fx.Ref("b.abpack").RefCount));
    }

    [Fact]
    public void The_platforms_low_memory_notice_unloads_the_unused_bundles_and_assets_at_the_next_frame_and_no_longer_once_destroyed()
    {
        fx.Bundle("a.abpack").Bundle("b.abpack").Start();
        fx.Bundles.LoadAssetBundle("a.abpack", AssetBundleLoadQueue.Normal);
        fx.Bundles.LoadAssetBundle("b.abpack", AssetBundleLoadQueue.Normal);
        fx.Clock.RunFrames(2);
        fx.Bundles.ReleaseAssetBundle("a.abpack", false);

        // The notice itself changes no state: a is still WaitUnload right after it and becomes
        // UnLoad in the next frame. The held bundle b has to survive that pass.
        fx.Host.NotifyLowMemory();
        Assert.Equal(WaitUnload, fx.State("a.abpack"));
        fx.Clock.RunFrames(1);
        Assert.Equal((UnLoad, Loaded), (fx.State("a.abpack"), fx.State("b.abpack")));
        // The renderer is asked to collect its releases as well, once for the one notice.
        Assert.Equal(1, ((Engine.Rendering.NullRenderer)fx.Host.Renderer).CollectedReleases);

        // The reference is kept so that bundle states can still be read from the manager after it
        // has been destroyed.
        var manager = fx.Bundles;
        Engine.Core.EngineObject.Destroy(fx.Bundles);
        fx.Clock.RunFrames(1);
        fx.Host.NotifyLowMemory();
        fx.Clock.RunFrames(1);
        Assert.Equal(Loaded, manager.FindRef("b.abpack")!.LoadState);
    }

    [Fact]
    public void A_loaded_scene_unloads_the_unused_bundles_at_once_and_no_longer_once_destroyed()
    {
        fx.Bundle("a.abpack").Bundle("b.abpack").Start();
        fx.Bundles.LoadAssetBundle("a.abpack", AssetBundleLoadQueue.Normal);
        fx.Bundles.LoadAssetBundle("b.abpack", AssetBundleLoadQueue.Normal);
        fx.Clock.RunFrames(2);
        fx.Bundles.ReleaseAssetBundle("a.abpack", false);

        // No frame runs between this notice and the assertion, so the unload has to happen inside
        // the call, unlike the low memory notice, which waits for a frame.
        fx.Host.NotifySceneLoaded();
        Assert.Equal((UnLoad, Loaded), (fx.State("a.abpack"), fx.State("b.abpack")));

        var manager = fx.Bundles;
        // Releasing b first makes it a candidate for unloading. If the destroyed manager still
        // listened for loaded scenes, b would end as UnLoad instead of staying WaitUnload.
        fx.Bundles.ReleaseAssetBundle("b.abpack", false);
        Engine.Core.EngineObject.Destroy(fx.Bundles);
        fx.Clock.RunFrames(1);
        fx.Host.NotifySceneLoaded();
        Assert.Equal(WaitUnload, manager.FindRef("b.abpack")!.LoadState);
    }

    [Fact]
    public void A_dependency_shared_by_two_bundles_stays_until_the_last_of_them_is_unloaded()
    {
        fx.Bundle("a.abpack", ["c.abpack"]).Bundle("b.abpack", ["c.abpack"]).Bundle("c.abpack").Start();
        fx.Bundles.LoadAssetBundle("a.abpack", AssetBundleLoadQueue.Normal);
        fx.Bundles.LoadAssetBundle("b.abpack", AssetBundleLoadQueue.Normal);
        fx.Clock.RunFrames(2);

        // Passing true unloads a at once when its last hold goes, without a frame. That gives back
        // a's hold on c, whose count falls from 2 to 1, so c stays loaded for b.
        fx.Bundles.ReleaseAssetBundle("a.abpack", true);
        Assert.Equal((UnLoad, Loaded, 1), (fx.State("a.abpack"), fx.State("c.abpack"), fx.Ref("c.abpack").RefCount));
        Assert.False(fx.Ref("c.abpack").Bundle!.IsUnloaded);

        fx.Bundles.ReleaseAssetBundle("b.abpack", true);
        Assert.Equal((UnLoad, UnLoad), (fx.State("b.abpack"), fx.State("c.abpack")));
        // One read of c served both holders; the second bundle only added to its count.
        Assert.Equal(1, fx.Io.Reads["c.abpack"]);
    }

    [Fact]
    public void Quick_then_normal_then_slow_with_at_most_five_loads_in_flight()
    {
        // Eight bundles are declared but only b0 to b6 are requested, two more than the five that
        // may load at once.
        for (var i = 0; i < 8; i++)
        {
            fx.Bundle($"b{i}.abpack");
        }

        fx.Start();
        // Held reads never end by themselves, so the five loads stay in flight and their order can
        // be read from Io.Waiting.
        fx.Io.Hold = true;
        (string Name, AssetBundleLoadQueue Queue)[] requests =
        [
            ("b0.abpack", AssetBundleLoadQueue.Slow), ("b1.abpack", AssetBundleLoadQueue.Slow),
            ("b2.abpack", AssetBundleLoadQueue.Normal), ("b3.abpack", AssetBundleLoadQueue.Normal),
            ("b4.abpack", AssetBundleLoadQueue.Normal), ("b5.abpack", AssetBundleLoadQueue.Quick),
            ("b6.abpack", AssetBundleLoadQueue.Quick),
        ];
        foreach (var (name, queue) in requests)
        {
            fx.Bundles.LoadAssetBundle(name, queue);
        }

        // Already waiting on the slow queue: a quick request does not move it.
        fx.Bundles.LoadAssetBundle("b0.abpack", AssetBundleLoadQueue.Quick);
        fx.Clock.RunFrames(1);
        // One frame fills all five places: the quick b5 and b6 first, then the normal b2, b3 and
        // b4. The slow b0 and b1 are left waiting, although b0 was requested before all the
        // others.
        Assert.Equal(["b5.abpack", "b6.abpack", "b2.abpack", "b3.abpack", "b4.abpack"], fx.Io.Waiting);
        Assert.Equal(5, fx.Bundles.LoadingCount);

        // More frames must not start anything while all five places are taken.
        fx.Clock.RunFrames(3);
        Assert.Equal(5, fx.Bundles.LoadingCount);

        // Finishing b6 frees one place, which goes to b0 as the head of the slow queue; b1 still
        // waits.
        fx.Io.Finish("b6.abpack");
        fx.Clock.RunFrames(1);
        Assert.Equal(["b5.abpack", "b2.abpack", "b3.abpack", "b4.abpack", "b0.abpack"], fx.Io.Waiting);
        Assert.Equal(Loaded, fx.State("b6.abpack"));

        // Finish without a name ends the reads that are waiting now. The first call clears five
        // places so that b1 can start in the next frame, and the second one ends b1.
        fx.Io.Finish();
        fx.Clock.RunFrames(1);
        fx.Io.Finish();
        fx.Clock.RunFrames(2);
        Assert.All(requests, r => Assert.Equal(Loaded, fx.State(r.Name)));
    }

    [Fact]
    public void An_unused_bundle_is_unloaded_by_the_first_timed_check_sixty_seconds_after_its_release()
    {
        fx.Bundle("a.abpack").Start();
        // Half-second frames keep the simulated minute down to about 120 frames.
        fx.Clock.FrameSeconds = 0.5f;
        fx.Bundles.LoadAssetBundle("a.abpack", AssetBundleLoadQueue.Normal);
        fx.Clock.RunFrames(1);
        fx.Bundles.ReleaseAssetBundle("a.abpack", false);
        var releasedAt = fx.Host.Time.Elapsed;

        fx.RunSeconds(59);
        Assert.Equal(WaitUnload, fx.State("a.abpack"));

        // Checks run every 10 s, so the unload lands at the first check at least 60 s after the release.
        fx.Clock.RunUntil(() => fx.State("a.abpack") == UnLoad, 40);
        var unloadedAfter = fx.Host.Time.Elapsed - releasedAt;
        // The upper bound is the 60 s wait, plus up to 10 s until the next timed check, plus one
        // frame of 0.5 s.
        Assert.InRange(unloadedAfter, 60, 70.5);
    }

    [Fact]
    public void A_bundle_requested_again_while_it_waits_for_unloading_is_delivered_again_without_a_reload()
    {
        fx.Bundle("a.abpack").Start();
        var delivered = new List<string>();
        AssetBundleManager.BundleLoadCallBack = (name, _) => delivered.Add(name);
        fx.Bundles.LoadAssetBundle("a.abpack", AssetBundleLoadQueue.Normal);
        fx.Clock.RunFrames(2);
        fx.Bundles.ReleaseAssetBundle("a.abpack", false);
        // Thirty seconds is well inside the sixty-second wait, so the bundle is still in memory
        // when it is requested again.
        fx.RunSeconds(30);

        fx.Bundles.LoadAssetBundle("a.abpack", AssetBundleLoadQueue.Normal);
        fx.Clock.RunFrames(1);

        // The callback fires for both requests, yet the file is read once. The second request also
        // has to take the bundle off the unload list, or a later check would unload it while it is
        // held.
        Assert.Equal(["a.abpack", "a.abpack"], delivered);
        Assert.Equal(1, fx.Io.Reads["a.abpack"]);
        Assert.Equal(0, fx.Bundles.UnloadListCount);
    }

    [Theory]
    [InlineData(50, 50, false)]
    [InlineData(51, 50, true)]
    public void Between_timed_checks_more_than_fifty_unused_bundles_unload_the_earliest_freed(int unused, int left, bool firstGone)
    {
        LoadNumberedBundles(unused, 30);
        for (var i = 0; i < unused; i++)
        {
            // One release per frame gives each bundle its own release time, which makes b0 the
            // earliest freed. With 50 unused bundles nothing happens; the 51st exceeds the limit,
            // so b0 goes, b1 stays and 50 are left.
            fx.Bundles.ReleaseAssetBundle($"b{i}.abpack", false);
            fx.Clock.RunFrames(1);
        }

        // A timed check runs every 10 s, so staying below that shows that the number of unused
        // bundles, not the time, caused the unload.
        Assert.True(fx.Host.Time.Elapsed < 10, "the test must stay between timed checks");
        Assert.Equal(left, fx.Bundles.UnloadListCount);
        Assert.Equal(firstGone ? UnLoad : WaitUnload, fx.State("b0.abpack"));
        Assert.Equal(WaitUnload, fx.State("b1.abpack"));
    }

    [Theory]
    [InlineData(119, false)]
    [InlineData(120, true)]
    public void With_unloading_forbidden_a_hundred_and_twenty_unused_bundles_ask_for_permission(int unused, bool asked)
    {
        LoadNumberedBundles(unused, 60);
        // Unloading is forbidden only after the loads and before the first release, so the list
        // can grow past fifty without being trimmed.
        AssetBundleManager.CanUnloadAssetBundle = false;
        var raised = 0;
        void OnWillUnload() => raised++;
        AssetBundleManager.AssetBundleWillUnloadEvent += OnWillUnload;
        try
        {
            for (var i = 0; i < unused; i++)
            {
                fx.Bundles.ReleaseAssetBundle($"b{i}.abpack", false);
            }

            fx.Clock.RunFrames(1);
            Assert.True(fx.Host.Time.Elapsed < 10, "the test must stay between timed checks");
            // The event only asks. At 119 it stays silent and at 120 it is raised, but in both
            // cases the whole list is still there until unloading is allowed.
            Assert.Equal(asked, raised > 0);
            Assert.Equal(unused, fx.Bundles.UnloadListCount);

            // Allowed again: the check runs at once and brings the list down to fifty.
            AssetBundleManager.CanUnloadAssetBundle = true;
            // No frame runs after the assignment, so the setter itself does the check. It unloads
            // 69 of 119 bundles or 70 of 120.
            Assert.Equal(50, fx.Bundles.UnloadListCount);
        }
        finally
        {
            AssetBundleManager.AssetBundleWillUnloadEvent -= OnWillUnload;
        }
    }

    [Fact]
    public void A_bundle_released_during_its_load_is_not_delivered_and_waits_for_unloading_once_loaded()
    {
        fx.Bundle("a.abpack").Start();
        var delivered = 0;
        AssetBundleManager.BundleLoadCallBack = (_, _) => delivered++;
        fx.Io.Hold = true;
        fx.Bundles.LoadAssetBundle("a.abpack", AssetBundleLoadQueue.Normal);
        fx.Clock.RunFrames(1);
        // A bundle whose read is still running cannot be unloaded even with true. It is marked
        // WaitUnload but joins the unload list only when the read has ended.
        fx.Bundles.ReleaseAssetBundle("a.abpack", true);
        Assert.Equal(WaitUnload, fx.State("a.abpack"));
        Assert.Equal(0, fx.Bundles.UnloadListCount);

        fx.Io.Finish();
        fx.Clock.RunFrames(2);
        // The finished load finds no holder left, so the callback is skipped and the bundle is
        // listed for unloading; the true passed at the release no longer makes it go at once.
        Assert.Equal((0, 1, WaitUnload), (delivered, fx.Bundles.UnloadListCount, fx.State("a.abpack")));
    }

    [Fact]
    public void A_bundle_requested_again_during_its_load_is_delivered_normally()
    {
        fx.Bundle("a.abpack").Start();
        var delivered = 0;
        AssetBundleManager.BundleLoadCallBack = (_, _) => delivered++;
        fx.Io.Hold = true;
        fx.Bundles.LoadAssetBundle("a.abpack", AssetBundleLoadQueue.Normal);
        fx.Clock.RunFrames(1);
        fx.Bundles.ReleaseAssetBundle("a.abpack", false);
        // The new request comes before the read ends, so it puts the state back to Loading and
        // takes over the running read. That is why one read and one delivery are expected below.
        fx.Bundles.LoadAssetBundle("a.abpack", AssetBundleLoadQueue.Normal);
        Assert.Equal(Loading, fx.State("a.abpack"));

        fx.Io.Finish();
        fx.Clock.RunFrames(1);
        Assert.Equal((1, Loaded, 1), (delivered, fx.State("a.abpack"), fx.Io.Reads["a.abpack"]));
    }

    [Fact]
    public void Immediate_release_of_a_bundle_that_another_holder_keeps_does_not_unload_it()
    {
        fx.Bundle("a.abpack").Start();
        fx.Bundles.LoadAssetBundle("a.abpack", AssetBundleLoadQueue.Normal);
        fx.Bundles.LoadAssetBundle("a.abpack", AssetBundleLoadQueue.Normal);
        fx.Clock.RunFrames(2);

        // Two requests hold the bundle, so this release leaves a count of 1, and true has an
        // effect only when the count reaches zero.
        fx.Bundles.ReleaseAssetBundle("a.abpack", true);
        Assert.Equal((Loaded, 1), (fx.State("a.abpack"), fx.Ref("a.abpack").RefCount));
    }

    [Theory]
    [InlineData("missing", "a.abpack")]
    [InlineData("damaged", "a.abpack")]
    [InlineData("dependency", "b.abpack")]
    [InlineData("unknown", "nowhere.abpack")]
    public void A_bundle_that_cannot_load_ends_its_request_with_an_error_naming_the_bundle(string fault, string named)
    {
        // The faults are applied after Start, so the manager already knows both bundles and the
        // error comes from the load, not from the start.
        fx.Bundle("a.abpack", ["b.abpack"]).Bundle("b.abpack").Start();
        switch (fault)
        {
            case "missing":
                File.Delete(Path.Combine(fx.Root, "a.abpack"));
                break;
            case "damaged":
                fx.WriteFile("a.abpack", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]);
                break;
            case "dependency":
                File.Delete(Path.Combine(fx.Root, "b.abpack"));
                break;
        }

        var failed = new List<(string Name, string Reason)>();
        AssetBundleManager.BundleLoadFailCallBack = (name, reason) => failed.Add((name, reason));
        // The unknown case leaves the files intact and asks for a name that was never declared.
        var bundle = fault == "unknown" ? "nowhere.abpack" : "a.abpack";
        fx.Bundles.LoadAssetBundle(bundle, AssetBundleLoadQueue.Normal);
        fx.Clock.RunFrames(3);

        var (name, reason) = Assert.Single(failed);
        Assert.Equal(bundle, name);
        // The callback names the requested bundle, while the reason names the one at fault. In the
        // dependency case these differ: the request for a fails with a reason that mentions b.
        Assert.Contains(named, reason);
        Assert.Contains(fx.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(bundle));
    }

    [Fact]
    public void A_claimed_bundle_without_a_file_fails_its_request_instead_of_waiting()
    {
        fx.Bundle("a.abpack").Start();
        // Returning false tells the manager that there is no file for the bundle. No download
        // action is set in this test, so nothing could supply one later and the request has to
        // fail.
        AssetBundleManager.TryGetAssetBundlePath = (string name, out string path) =>
        {
            path = string.Empty;
            return false;
        };
        var failed = new List<string>();
        AssetBundleManager.BundleLoadFailCallBack = (name, _) => failed.Add(name);
        fx.Bundles.LoadAssetBundle("a.abpack", AssetBundleLoadQueue.Normal);
        fx.Clock.RunFrames(2);

        Assert.Equal(["a.abpack"], failed);
        // A failed request still has its hold, and releasing it brings the bundle back to UnLoad.
        fx.Bundles.ReleaseAssetBundle("a.abpack", true);
        Assert.Equal(UnLoad, fx.State("a.abpack"));
    }

    [Fact]
    public void A_claimed_bundle_without_a_file_waits_for_an_installed_download_and_loads_when_it_completes()
    {
        fx.Bundle("a.abpack").Start();
        var downloaded = false;
        AssetBundleManager.TryGetAssetBundlePath = (string name, out string path) =>
        {
            path = downloaded ? Path.Combine(fx.Root, name) : string.Empty;
            return downloaded;
        };
        (Action<object> Done, object State)? pending = null;
        // The manager hands over a completion function with a state object that must be passed
        // back to it. Both are stored so that the test decides when the download ends.
        AssetBundleManager.AssetBundleDownloadAction = (_, done, state) => pending = (done, state);
        var delivered = 0;
        AssetBundleManager.BundleLoadCallBack = (_, _) => delivered++;
        fx.Bundles.LoadAssetBundle("a.abpack", AssetBundleLoadQueue.Normal);
        fx.Clock.RunFrames(3);
        // With a download under way the bundle stays in WaitLoad for as many frames as it takes,
        // neither delivered nor loading.
        Assert.Equal((WaitLoad, 0), (fx.State("a.abpack"), delivered));

        // The flag has to be set before Done is called, so that the path lookup succeeds when the
        // manager tries the bundle again.
        downloaded = true;
        pending!.Value.Done(pending.Value.State);
        fx.Clock.RunFrames(2);
        Assert.Equal((Loaded, 1), (fx.State("a.abpack"), delivered));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("no manifest asset")]
    public void A_manifest_that_cannot_be_read_leaves_the_manager_uninitialized_with_an_error(string fault)
    {
        // The manager is built by hand instead of through fx.Start, so the folder holds no
        // manifest bundle unless the test writes one.
        var root = new Engine.Core.GameObject("ResourceLoad", fx.Host.World);
        if (fault == "no manifest asset")
        {
            // This bundle is well formed and has the manifest bundle's name, but its only asset is
            // called other, so the file opens and the search for the manifest inside it fails.
            fx.WriteFile(Engine.Assets.BundleNames.ManifestBundleName, Engine.Assets.AssetBundleWriter.Write(
                Engine.Assets.BundleNames.ManifestBundleName, [new("other", Engine.Assets.AssetKind.Bytes, [1])], compress: false));
        }

        var manager = root.AddComponent<AssetBundleManager>();
        manager.Io = fx.Io;
        fx.Clock.RunFrames(3);

        // Failure has a flag of its own, so a caller can tell it from an initialization that is
        // still running, where IsInitialized is false as well.
        Assert.Equal((false, true), (manager.IsInitialized, manager.IsInitFailed));
        Assert.Contains(fx.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("StreamingAssets"));
    }

    /// <summary>Registers b0 ... b{count - 1}, requests each once and runs frames until the last is loaded.</summary>
    private void LoadNumberedBundles(int count, int frameBound)
    {
        for (var i = 0; i < count; i++)
        {
            fx.Bundle($"b{i}.abpack");
        }

        fx.Start();
        for (var i = 0; i < count; i++)
        {
            fx.Bundles.LoadAssetBundle($"b{i}.abpack", AssetBundleLoadQueue.Normal);
        }

        // Waiting for the last bundle covers the others, because a queue is served in the order of
        // the requests. At five loads at a time, 120 bundles need 24 rounds, which the bound of 60
        // frames leaves room for.
        fx.Clock.RunUntil(() => fx.State($"b{count - 1}.abpack") == Loaded, frameBound);
    }
}
