/*
 * Pins down the order in which the frame loop wakes, starts, updates and destroys objects, and how
 * the object tree, component lookups, cloning and events behave around it. Most tests attach Probe
 * behaviours, tick the world, and compare its journal, whose entries read name.number:Event@frame,
 * where the number counts the object's behaviours from zero in the order they were added. Hooks on
 * the probes inject work at a chosen point of a frame. The world is static and its ids and frame
 * index go into the expected values, so each test gets a fresh TestWorld and disposes it.
 */
using yvLockstep;

namespace Lockstep.Tests.World;

[Collection(LockstepWorldCollection.Name)]
public sealed class FrameLoopTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private static LGameObject WithProbe(string name)
    {
        var gameObject = new LGameObject(name);
        gameObject.AddComponent<Probe>();
        return gameObject;
    }

    /// <summary>
    /// The colon closes the label, so "a.1" doesn't also match entries of "a.10".
    /// </summary>
    private List<string> JournalOf(string label) => world.Journal.Where(entry => entry.StartsWith(label + ":", StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData("execute-frame callback", 0)]
    [InlineData("between frames", 0)]
    [InlineData("behaviour update", 1)]
    [InlineData("behaviour start", 1)]
    [InlineData("after-frame callback", 1)]
    [InlineData("task", 1)]
    public void An_object_starts_in_the_frame_loop_after_it_was_made(string madeIn, int startFrame)
    {
        var host = WithProbe("host");
        var hostProbe = host.GetComponent<Probe>()!;
        void Make() => WithProbe("made");
        bool made = false;
        // The hooks fire again in later frames; the flag keeps it to one object, so the journal
        // holds a single life.
        void MakeOnce()
        {
            if (!made)
            {
                made = true;
                Make();
            }
        }

        switch (madeIn)
        {
            case "execute-frame callback":
                world.OnExecute = _ => MakeOnce();
                break;
            case "between frames":
                Make();
                break;
            case "behaviour update":
                hostProbe.OnUpdateHook = _ => MakeOnce();
                break;
            case "behaviour start":
                hostProbe.OnStartHook = _ => MakeOnce();
                break;
            case "after-frame callback":
                world.OnAfterFrame = MakeOnce;
                break;
            case "task":
                hostProbe.StartTick(() =>
                {
                    MakeOnce();
                    return true;
                });
                break;
        }

        // Awake and OnEnable come at once, in frame 0, in all cases. The execute-frame callback
        // runs before the loop's start step, so its object still starts in frame 0 and gets three
        // updates. Objects made from within the loop or after it wait for frame 1 and get two.
        world.Ticks(3);

        var journal = JournalOf("made.0");
        Assert.Equal("made.0:Awake@0", journal[0]);
        Assert.Equal("made.0:OnEnable@0", journal[1]);
        Assert.Equal($"made.0:Start@{startFrame}", journal[2]);
        Assert.Equal($"made.0:Update@{startFrame}", journal[3]);
        Assert.Equal(3 - startFrame, journal.Count(entry => entry.Contains(":Update@")));
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_loop_components_before_objects()
    {
        var victim = WithProbe("victim");
        var part = victim.AddComponent<OtherProbe>();
        var killer = WithProbe("killer");
        uint id = victim.GetInstanceID();
        killer.GetComponent<Probe>()!.OnUpdateHook = probe =>
        {
            if (LTime.frameIndex == 1)
            {
                // The object is marked before its component, yet the component must be destroyed
                // first: the order comes from the end of the frame, not from the calls.
                LObject.Destroy(victim);
                LObject.Destroy(part);
            }
        };

        world.Ticks(3);

        int partDestroyed = world.Journal.IndexOf("victim.1:OnDestroy@1");
        int victimDestroyed = world.Journal.IndexOf("victim.0:OnDestroy@1");
        int lastUpdate = world.Journal.LastIndexOf("killer.0:Update@1");
        // Both destructions come after the killer's own update in frame 1, which shows that
        // Destroy only marks.
        Assert.True(lastUpdate < partDestroyed && partDestroyed < victimDestroyed, string.Join(", ", world.Journal));
        Assert.Contains("victim.0:Update@1", world.Journal);
        Assert.DoesNotContain("victim.0:Update@2", world.Journal);
        Assert.Null(LObject.FindGameObjectByInstanceID(id));
        Assert.Null(part.gameObject);
        // The part was marked itself and also belongs to a destroyed object, but its OnDestroy
        // must run just once.
        Assert.Single(world.Journal, "victim.1:OnDestroy@1");
    }

    [Fact]
    public void Destroying_an_object_takes_its_subtree_with_it()
    {
        var parent = WithProbe("parent");
        var child = WithProbe("child");
        var grandchild = WithProbe("grandchild");
        child.parent = parent;
        grandchild.parent = child;
        var survivor = WithProbe("survivor");
        world.Tick();

        // Called between frames, after frame 0, so it takes effect in frame 1. The subtree goes
        // parent first, then child, then grandchild.
        LObject.Destroy(parent);
        world.Tick();

        Assert.Equal(
            new[] { "parent.0:OnDestroy@1", "child.0:OnDestroy@1", "grandchild.0:OnDestroy@1" },
            world.Journal.Where(entry => entry.Contains("OnDestroy")).ToArray());
        foreach (var gone in new[] { parent, child, grandchild })
        {
            Assert.Null(LObject.FindGameObjectByInstanceID(gone.GetInstanceID()));
        }

        Assert.Same(survivor, LObject.FindGameObjectByInstanceID(survivor.GetInstanceID()));
        Assert.Equal(1, LSceneManager.GetActiveScene().GetRootGameObjects().Count);
        world.Tick();
        Assert.DoesNotContain("grandchild.0:Update@2", world.Journal);
    }

    [Fact]
    public void An_object_destroyed_twice_or_before_it_started_is_destroyed_once_and_never_started()
    {
        var early = WithProbe("early");
        LObject.Destroy(early);
        LObject.Destroy(early);
        world.Ticks(2);

        // An active object marked before its first frame still lives through that frame: it starts
        // and updates in frame 0 and is destroyed at the end of it, once despite two calls.
        Assert.Equal(new[] { "early.0:Awake@0", "early.0:OnEnable@0", "early.0:Start@0", "early.0:Update@0", "early.0:OnDestroy@0" }, JournalOf("early.0"));
        Assert.Equal(0, Game.waitingForStartCount);

        var never = new LGameObject("never");
        // Made inactive before the behaviour is added, so Awake runs but OnEnable doesn't. It
        // never starts, and destroying it must also leave nothing behind in the start list.
        never.SetActive(false);
        never.AddComponent<Probe>();
        LObject.Destroy(never);
        world.Ticks(2);
        Assert.Equal(new[] { "never.0:Awake@2", "never.0:OnDestroy@2" }, JournalOf("never.0"));
        Assert.Equal(0, Game.waitingForStartCount);
    }

    [Fact]
    public void Behaviours_added_in_nested_scopes_wake_when_the_outermost_scope_closes()
    {
        var a = new LGameObject("a");
        var b = new LGameObject("b");
        Probe? seenFromA = null;

        LGameObject.BeginAddComponents();
        var first = a.AddComponent<Probe>();
        // Shows what the scope is for: when the first Awake runs, the Probe added later to the
        // other object can already be found, though it has not woken yet.
        first.OnAwakeHook = probe => seenFromA = b.GetComponent<Probe>();
        LGameObject.BeginAddComponents();
        b.AddComponent<Probe>();
        a.AddComponent<OtherProbe>();
        // Closes only the inner scope, so nothing wakes yet.
        LGameObject.EndAddComponents();
        Assert.Empty(world.Journal);
        LGameObject.EndAddComponents();

        // Behaviours wake in the order they were added, across objects, and each gets its Awake
        // and OnEnable before the next one wakes.
        Assert.Equal(
            new[] { "a.0:Awake@0", "a.0:OnEnable@0", "b.0:Awake@0", "b.0:OnEnable@0", "a.1:Awake@0", "a.1:OnEnable@0" },
            world.Journal);
        Assert.NotNull(seenFromA);
        // No scope is open any more, so one more close is an error.
        Assert.Throws<InvalidOperationException>(LGameObject.EndAddComponents);
    }

    [Fact]
    public void An_awake_released_by_a_scope_may_open_a_scope_of_its_own()
    {
        var host = new LGameObject("host");
        var part = new LGameObject("part");
        bool built = false;

        LGameObject.BeginAddComponents();
        var builder = host.AddComponent<Probe>();

        // A factory's Awake that assembles another object in a scope of its own; the guard keeps
        // a second Awake from building (and so recursing) again.
        builder.OnAwakeHook = _ =>
        {
            if (built)
            {
                return;
            }

            built = true;
            LGameObject.BeginAddComponents();
            part.AddComponent<Probe>();
            LGameObject.EndAddComponents();
            world.Journal.Add("built");
        };
        LGameObject.EndAddComponents();

        // The inner scope counts as an outermost one here, so the part is fully awake before
        // "built" is noted. The host's OnEnable follows only when its Awake has returned.
        Assert.Equal(
            new[] { "host.0:Awake@0", "part.0:Awake@0", "part.0:OnEnable@0", "built", "host.0:OnEnable@0" },
            world.Journal);
    }

    [Fact]
    public void A_failing_deferred_awake_leaves_the_later_behaviours_for_the_next_scope()
    {
        var gameObject = new LGameObject("obj");
        LGameObject.BeginAddComponents();
        gameObject.AddComponent<Probe>().OnAwakeHook = _ => throw new InvalidOperationException("awake fails");
        gameObject.AddComponent<OtherProbe>();

        // The exception reaches the caller and stops the release at the failing behaviour, which
        // gets no OnEnable.
        Assert.Throws<InvalidOperationException>(LGameObject.EndAddComponents);
        Assert.Equal(new[] { "obj.0:Awake@0" }, world.Journal);

        // An empty scope is enough to release what was left. The failed behaviour is not woken
        // again, and the scope count must be back at zero for this close to count as the
        // outermost.
        LGameObject.BeginAddComponents();
        LGameObject.EndAddComponents();
        Assert.Equal(new[] { "obj.0:Awake@0", "obj.1:Awake@0", "obj.1:OnEnable@0" }, world.Journal);
    }

    [Fact]
    public void A_behaviour_disabled_before_its_object_starts_holds_the_object_in_the_start_list()
    {
        var gameObject = new LGameObject("obj");
        var probe = gameObject.AddComponent<Probe>();
        probe.enabled = false;
        world.Ticks(2);

        Assert.Equal(new[] { "obj.0:Awake@0", "obj.0:OnEnable@0", "obj.0:OnDisable@0" }, world.Journal);
        // The object counts as started although its behaviour has not had its Start, so the flag
        // alone doesn't tell whether the object has left the start list.
        Assert.True(gameObject.started);
        Assert.Equal(1, Game.waitingForStartCount);

        probe.enabled = true;
        // OnEnable runs at once, still before the tick; Start waits for the next frame and is
        // followed by the first update in that same frame. The Skip below passes over the four
        // entries journaled so far.
        Assert.Equal("obj.0:OnEnable@2", world.Journal[^1]);
        world.Tick();
        Assert.Equal(new[] { "obj.0:Start@2", "obj.0:Update@2" }, world.Journal.Skip(4).ToArray());
        Assert.Equal(0, Game.waitingForStartCount);
    }

    [Fact]
    public void SetActive_reports_enable_changes_down_the_tree_except_to_disabled_behaviours()
    {
        var parent = WithProbe("p");
        var child = WithProbe("c");
        child.parent = parent;
        var off = child.AddComponent<OtherProbe>();
        off.enabled = false;
        world.Journal.Clear();

        parent.SetActive(false);
        // A repeated call changes nothing and must not report a second OnDisable.
        parent.SetActive(false);
        Assert.Equal(new[] { "p.0:OnDisable@0", "c.0:OnDisable@0" }, world.Journal);
        // Only the effective state follows the parent; the child's own setting stays true, which
        // is why it comes back when the parent does.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        world.Journal.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "p.0:OnEnable@0", "c.0:OnEnable@0" }, world.Journal);
    }

    [Fact]
    public void A_failing_update_costs_only_that_call()
    {
        var gameObject = new LGameObject("obj");
        // Added before the probe, so an exception that escaped its call would keep the probe from
        // updating.
        gameObject.AddComponent<Thrower>();
        var probe = gameObject.AddComponent<Probe>();
        world.Ticks(2);

        Assert.Equal(2, probe.Updates);
        Assert.Equal(2, world.Log.Count(line => line.Level == LockstepLogLevel.Exception && line.Message == "update fails"));
        Assert.Equal(2, LTime.frameIndex);
    }

    [Fact]
    public void Component_lookups_cache_by_the_asked_class()
    {
        var gameObject = new LGameObject("obj");
        var probe = gameObject.AddComponent<OtherProbe>();

        // The overload taking a Type matches the exact class, while the generic one accepts
        // derived classes. Asking for the same class through both, the null first, shows that one
        // answer isn't cached for the other.
        Assert.Null(gameObject.GetComponent(typeof(Probe)));
        Assert.Same(probe, gameObject.GetComponent<LBehavior>());
        Assert.Same(probe, gameObject.GetComponent<Probe>());
        Assert.Same(probe, gameObject.GetComponent(typeof(OtherProbe)));
        Assert.Same(gameObject.transform, gameObject.GetComponent<LTransform2D>());
        Assert.Equal(new LComponent[] { probe }, gameObject.GetComponents<LBehavior>());
        // The two transforms each object is made with hold indexes 0 and 1.
        Assert.Equal(2, probe.GetComponentIndex());

        // A second component of the same class is reported as an error but still added; lookups go
        // on giving the first.
        var second = gameObject.AddComponent<OtherProbe>();
        Assert.Contains("LGameObject.AddComponent: has component of OtherProbe", world.Errors);
        Assert.Same(probe, gameObject.GetComponent<OtherProbe>());
        Assert.Equal(2, gameObject.GetComponents<Probe>().Length);

        // The lookups above have been answered with the removed component, so any cached answers
        // must be dropped for the second one to be found.
        gameObject.RemoveComponent(probe);
        Assert.Same(second, gameObject.GetComponent<LBehavior>());
        Assert.Same(second, gameObject.GetComponent(typeof(OtherProbe)));
        Assert.Null(probe.gameObject);
    }

    [Theory]
    [InlineData("self", false)]
    [InlineData("parent", true)]
    [InlineData("grandparent", true)]
    [InlineData("child", false)]
    [InlineData("stranger", false)]
    public void IsChildOf_looks_at_proper_ancestors(string other, bool expected)
    {
        var grandparent = new LGameObject("grandparent");
        var parent = new LGameObject("parent") { parent = grandparent };
        var self = new LGameObject("self") { parent = parent };
        var child = new LGameObject("child") { parent = self };
        var stranger = new LGameObject("stranger");
        var byName = new Dictionary<string, LGameObject>
        {
            ["self"] = self, ["parent"] = parent, ["grandparent"] = grandparent, ["child"] = child, ["stranger"] = stranger,
        };

        Assert.Equal(expected, self.IsChildOf(byName[other]));
    }

    [Fact]
    public void Re_parenting_keeps_the_tree_a_tree()
    {
        var root = new LGameObject("root");
        var child = new LGameObject("child") { parent = root };
        var grandchild = new LGameObject("grandchild") { parent = child };

        // Either assignment would close a loop in the tree. It must throw before anything is
        // changed, as the assertions after it check.
        Assert.Throws<ArgumentException>(() => root.parent = grandchild);
        Assert.Throws<ArgumentException>(() => root.parent = root);
        Assert.Null(root.parent);
        Assert.Same(grandchild, child.GetChild(0));

        // Without a parent the object becomes a root of the active scene, added after the existing
        // ones.
        grandchild.parent = null;
        var roots = LSceneManager.GetActiveScene().GetRootGameObjects();
        Assert.Equal(2, roots.Count);
        Assert.Same(grandchild, roots[1]);
        Assert.Equal(0, child.childCount);
    }

    [Fact]
    public void Stop_destroys_roots_last_first_and_ids_restart_only_after_reset()
    {
        WithProbe("first");
        var last = WithProbe("last");
        world.Tick();
        // Takes an id to learn where the counter stands. It carries no Probe, so it leaves no
        // trace in the journal.
        uint nextBefore = new LGameObject("probe id").GetInstanceID();

        LockStepManager.Stop();

        // Stop destroys at once, without another tick, and goes through the roots from the last to
        // the first.
        Assert.Equal(new[] { "last.0:OnDestroy@1", "first.0:OnDestroy@1" }, world.Journal.Where(entry => entry.Contains("OnDestroy")).ToArray());
        Assert.Null(LGameObject.FindRootGameObject("first"));
        Assert.Null(LGameObject.FindRootGameObject(last.GetInstanceID()));
        // The counter runs on through Stop, so the next object gets the following id; only Reset
        // takes it back to 1.
        Assert.Equal(nextBefore + 1, new LGameObject("after stop").GetInstanceID());

        LockStepManager.Reset();
        Assert.Equal(1u, new LGameObject("after reset").GetInstanceID());
    }

    [Fact]
    public void Clone_copies_the_subtree_beside_the_original_and_wakes_the_copies()
    {
        var original = WithProbe("orig");
        var child = WithProbe("kid");
        child.parent = original;
        world.Tick();
        world.Journal.Clear();

        var copy = LObject.Instantiate(original);

        Assert.NotSame(original, copy);
        Assert.Equal(2, LSceneManager.GetActiveScene().GetRootGameObjects().Count);
        Assert.Same(copy, copy.transform.gameObject);
        Assert.Same(copy, copy.GetChild(0).parent);
        Assert.NotSame(child, copy.GetChild(0));
        Assert.NotSame(original.GetComponent<Probe>(), copy.GetComponent<Probe>());
        // The copies wake during Instantiate, parent first, and journal only their Awake by the
        // time it returns.
        Assert.Equal(new[] { "orig.0:Awake@1", "kid.0:Awake@1" }, world.Journal);

        LObject.Destroy(copy);
        world.Tick();
        // Destroying the copy must leave the originals findable by id, which holds only if the
        // copies were registered under ids of their own.
        Assert.Same(original, LObject.FindGameObjectByInstanceID(original.GetInstanceID()));
        Assert.Same(child, LObject.FindGameObjectByInstanceID(child.GetInstanceID()));
    }

    [Fact]
    public void The_world_raises_created_started_and_destroyed_with_the_object_as_sender()
    {
        var seen = new List<string>();
        EventHandler Note(string what) => (sender, args) =>
        {
            Assert.Same(EventArgs.Empty, args);
            seen.Add(what + " " + ((LGameObject)sender!).name);
        };

        // Kept in locals because each call to Note makes a new delegate, and unsubscribing needs
        // an equal one. The events are static, so a handler left behind would be called in later
        // tests.
        var created = Note("created");
        var started = Note("started");
        var destroyed = Note("destroyed");
        Game.GameObjectCreated += created;
        Game.GameObjectStarted += started;
        Game.GameObjectDestroyed += destroyed;
        try
        {
            var gameObject = new LGameObject("obj");
            world.Tick();
            LObject.Destroy(gameObject);
            world.Tick();
        }
        finally
        {
            Game.GameObjectCreated -= created;
            Game.GameObjectStarted -= started;
            Game.GameObjectDestroyed -= destroyed;
        }

        Assert.Equal(new[] { "created obj", "started obj", "destroyed obj" }, seen);
    }

    private sealed class Mover : LBehavior
    {
        /// <summary>
        /// Changes the position every frame, so the measured frames do real transform work.
        /// </summary>
        public override void Update() => transform!.position = transform.position + new FVector2(FScalar.one, FScalar.half);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        for (int i = 0; i < 50; i++)
        {
            var gameObject = new LGameObject("obj" + i);
            gameObject.AddComponent<Mover>();
        }

        // Made ahead so that creating the input frames isn't measured.
        var frames = Enumerable.Range(0, 100).Select(_ => new SyncFrame()).ToArray();
        // Room for more than the 600 frames run here, 500 to warm up and 100 measured, so the list
        // need not grow during the measurement.
        world.Recycled.Capacity = 1000;

        // Warm up past the runtime's tiering so that only the frame itself is measured.
        world.Ticks(500);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var frame in frames)
        {
            // Each frame must carry the index the world is about to run, which is known only once
            // the frame before it is done.
            frame.frameIndex = LTime.frameIndex;
            LockStepManager.PushSyncFrame(frame);
            LockStepManager.Update();
        }

        // Read before the assertions, which may allocate themselves. Only this thread's
        // allocations count, so other threads can't disturb the result.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Checked first, because a logged failure would allocate and hide the real cause behind a
        // byte count.
        Assert.Empty(world.Log);
        Assert.Equal(0, allocated);
    }
}
