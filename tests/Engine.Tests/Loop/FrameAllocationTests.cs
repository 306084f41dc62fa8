/*
 * Runs whole frames on a host with a null renderer and checks that a settled scene allocates no
 * managed memory on the test thread. Each test builds its scene, warms it up, measures the same
 * work in several windows and asks for zero bytes in the quietest one. It then checks counters,
 * destroyed flags or recorded draw calls, so that a scene in which nothing happened cannot pass.
 * The small behaviours at the end supply the movement, routines, paths and contacts that the tests
 * measure.
 */
using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tests.Navigation;

namespace Engine.Tests.Loop;

public sealed class FrameAllocationTests
{
    // Two fixed steps in some frames and none in others, so both ways through the fixed-step loop are measured.
    private const float FrameSeconds = 0.015f;

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var host = new Host(new NullRenderer());
        // A frame of 0.015 s against a step of 0.02 s brings a fixed step in about three frames of
        // four.
        host.Time.FixedDeltaTime = 0.02f;
        var clock = new ManualClock(host, FrameSeconds);
        var camera = new GameObject("Camera", host.World);
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().Projection = Projection.Orthographic;
        // The 64 bytes are 4 by 4 pixels of 4 bytes each. Encoding allocates, so the texture is
        // made once, before the measurement.
        var texture = new Texture("probe", new Image(4, 4, new byte[64]).EncodePng());
        Transform? parent = null;
        for (var i = 0; i < 12; i++)
        {
            var go = new GameObject($"Object{i}", host.World);
            go.Transform.SetParent(parent, worldPositionStays: false);
            go.AddComponent<Mover>();
            go.AddComponent<SpriteRenderer>().Texture = texture;
            // Every third object ends a chain, which gives four chains three deep: 0-1-2, 3-4-5
            // and so on. A moving parent thus carries moving children.
            parent = i % 3 == 2 ? null : go.Transform;
        }

        var ticker = camera.AddComponent<Ticker>();
        // The iterator and its routine are allocated here, once, and then run through the warm-up
        // and all windows.
        ticker.StartRoutine(ticker.Pulse());
        // First-time costs such as compiling methods and growing lists fall into these frames and
        // not into the measured ones.
        clock.RunFrames(60);

        var windows = AllocationWindows.Measure(() => clock.RunFrames(200));

        Assert.True(windows.Min() == 0, $"bytes allocated per 200 frames: {string.Join(", ", windows)}");
        // The counts cover the warm-up and three windows, 660 frames or 9.9 s, which is roughly
        // 495 fixed steps. They prove that the routine and the fixed-step loop really ran.
        Assert.True(ticker.Pulses > 100 && ticker.Ticks > 300, $"{ticker.Pulses} pulses, {ticker.Ticks} fixed steps");
        host.Quit();
    }

    // Monsters and their effects end all through a fight: each is a small tree of objects with behaviours and sprites.
    [Fact]
    public void Destroying_an_object_tree_in_a_steady_frame_allocates_nothing_and_ends_every_part_of_it()
    {
        var host = new Host(new NullRenderer());
        var clock = new ManualClock(host, FrameSeconds);
        var texture = new Texture("probe", new Image(4, 4, new byte[64]).EncodePng());
        var trees = new Queue<GameObject>();
        var parts = new List<GameObject>();
        // Eight trees are exactly enough: the warm-up call ends two and three windows end two
        // each. More windows or a larger warm-up need more trees, or Dequeue throws on the empty
        // queue.
        for (var t = 0; t < 8; t++)
        {
            var root = new GameObject($"Monster{t}", host.World);
            root.AddComponent<Mover>();
            root.AddComponent<SpriteRenderer>().Texture = texture;
            foreach (var name in new[] { "Model", "Shadow" })
            {
                var child = new GameObject(name, host.World);
                child.Transform.SetParent(root.Transform, worldPositionStays: false);
                child.AddComponent<SpriteRenderer>().Texture = texture;
                parts.Add(child);
            }

            var grandchild = new GameObject("Bone", host.World);
            // The last part added is the Shadow, so the Bone hangs two levels below the root.
            grandchild.Transform.SetParent(parts[^1].Transform, worldPositionStays: false);
            grandchild.AddComponent<Mover>();
            parts.Add(grandchild);
            trees.Enqueue(root);
        }

        clock.RunFrames(30);
        // Destroying only marks the object, and the teardown comes at the end of a frame. The
        // frames therefore belong to the measured work.
        void EndTwo()
        {
            EngineObject.Destroy(trees.Dequeue());
            EngineObject.Destroy(trees.Dequeue());
            clock.RunFrames(2);
        }

        EndTwo();
        var windows = AllocationWindows.Measure(EndTwo);

        Assert.True(windows.Min() == 0, $"bytes allocated per two trees ended: {string.Join(", ", windows)}");
        // By now all eight roots have been destroyed. The list holds only their 24 descendants,
        // none of which was destroyed directly, so this shows that the teardown goes down the
        // whole tree.
        Assert.All(parts, part => Assert.True(part.IsDestroyed && part.Components.All(c => c.IsDestroyed), part.Name));
        host.Quit();
    }

    [Fact]
    public void Sorting_groups_split_skeletons_and_particles_draw_a_steady_frame_without_allocating()
    {
        var renderer = new NullRenderer();
        var host = new Host(renderer);
        var clock = new ManualClock(host, FrameSeconds);
        var camera = new GameObject("Camera", host.World);
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().Projection = Projection.Orthographic;
        var texture = new Texture("probe", new Image(4, 4, new byte[64]).EncodePng());
        var outer = new GameObject("Window", host.World);
        outer.AddComponent<SortingGroup>().SortingOrder = 3;
        for (var i = 0; i < 6; i++)
        {
            var go = new GameObject($"Sprite{i}", host.World);
            // Sprites 0, 2 and 4 go under the outer sorting group, while 1, 3 and 5 stay at the
            // root.
            go.Transform.SetParent(i % 2 == 0 ? outer.Transform : null, false);
            if (i == 2)
            {
                // A group inside the outer group makes the sorting handle nesting too.
                go.AddComponent<SortingGroup>().SortingOrder = i;
            }

            // Orders run from 5 down to 0 against the order of creation, so the objects do not
            // arrive already sorted.
            var sprite = go.AddComponent<SpriteRenderer>();
            (sprite.Texture, sprite.SortingOrder) = (texture, 5 - i);
        }

        var body = new GameObject("Body", host.World);
        body.Transform.SetParent(outer.Transform, false);
        var splitter = body.AddComponent<SkeletonPartSplitter>();
        splitter.PartRenderers = [body.AddComponent<SkeletonPartRenderer>(), body.AddComponent<SkeletonPartRenderer>()];
        splitter.Skeleton = body.AddComponent<SkeletonAnimation>();
        body.AddComponent<ParticleSystem>().SharedMaterial = new Material("spark", new Shader(Shader.DefaultName)) { MainTexture = texture };
        clock.RunFrames(60);

        var windows = AllocationWindows.Measure(() => clock.RunFrames(200));

        Assert.True(windows.Min() == 0, $"bytes allocated per 200 frames: {string.Join(", ", windows)}");
        // Only the six sprites and the particle material use the probe texture, so more than six
        // such draws call for particles as well.
        Assert.True(renderer.Calls.Count(c => c.What == "sprite:probe") > 6 && renderer.Calls.Count(c => c.What == "sprite:plain") == 2);
        host.Quit();
    }

    [Fact]
    public void Walking_agents_their_new_paths_and_their_trigger_contacts_allocate_nothing_in_a_steady_frame()
    {
        var host = new Host(new NullRenderer());
        var clock = new ManualClock(host, FrameSeconds);
        host.World.NavMesh.Register(new NavMeshSurface(AgentTests.Hall()));
        var counters = new List<ContactCounter>();
        // The walkers' goals lie on opposite corners, and these two trigger areas stand at either
        // side between them.
        foreach (var x in new[] { 2f, 8f })
        {
            var area = new GameObject("Area", host.World);
            area.Transform.Position = new Vector3(x, 5, 0);
            area.AddComponent<BoxCollider2D>().IsTrigger = true;
            counters.Add(area.AddComponent<ContactCounter>());
        }

        for (var i = 0; i < 6; i++)
        {
            var walker = new GameObject($"Walker{i}", host.World);
            walker.Transform.Position = new Vector3(1 + i, 1, 0);
            walker.AddComponent<CircleCollider2D>().IsTrigger = true;
            walker.AddComponent<Rigidbody2D>().IsKinematic = true;
            var agent = walker.AddComponent<NavMeshAgent>();
            // With this acceleration a walker reaches full speed in 0.1 s, so it covers a good
            // distance before its next goal is set.
            agent.Speed = 20;
            agent.Acceleration = 200;
            walker.AddComponent<Pacer>().Agent = agent;
        }

        clock.RunFrames(120);
        // Contacts from the warm-up are subtracted below, so that only those made during the
        // measured frames count.
        var contacts = counters.Sum(c => c.Contacts);

        var windows = AllocationWindows.Measure(() => clock.RunFrames(200));

        Assert.True(windows.Min() == 0, $"bytes allocated per 200 frames: {string.Join(", ", windows)}");
        contacts = counters.Sum(c => c.Contacts) - contacts;
        Assert.True(contacts > 20, $"{contacts} contacts began or ended");
        host.Quit();
    }

    [Fact]
    public void Parking_a_model_with_nested_children_and_taking_it_back_allocates_nothing_and_reaches_every_child()
    {
        var host = new Host(new NullRenderer());
        var pool = new GameObject("Pool", host.World);
        var stage = new GameObject("Stage", host.World);
        var model = new GameObject("Model", host.World);
        var switches = new List<SwitchCounter>();
        Transform parent = model.Transform;
        for (var i = 0; i < 6; i++)
        {
            var child = new GameObject($"Part{i}", host.World);
            child.Transform.SetParent(parent, worldPositionStays: false);
            // The object is active, so adding the behaviour enables it at once. That is the one
            // enable more than disables in the final count.
            switches.Add(child.AddComponent<SwitchCounter>());
            // Parts 0, 2 and 4 sit directly under the model, and each holds the next odd part as
            // its child.
            parent = i % 2 == 0 ? child.Transform : model.Transform;
        }

        // As a view pool gives a model back and hands it out again.
        void Cycles(int count)
        {
            for (var i = 0; i < count; i++)
            {
                // Pool and stage both stay active, so only the SetActive calls may switch the
                // parts. A move that switched them as well would break the exact counts below.
                model.Transform.SetParent(pool.Transform, worldPositionStays: true);
                model.SetActive(false);
                model.Transform.SetParent(stage.Transform, worldPositionStays: false);
                model.SetActive(true);
            }
        }

        // Ten warm-up cycles and three windows of 100 make the 310 cycles expected at the end.
        Cycles(10);

        var windows = AllocationWindows.Measure(() => Cycles(100));

        Assert.True(windows.Min() == 0, $"bytes allocated per 100 cycles: {string.Join(", ", windows)}");
        // Every part, grandchildren included, went off and on in each of the 310 cycles.
        Assert.All(switches, s => Assert.Equal((310, 311), (s.Disables, s.Enables)));
        host.Quit();
    }

    private sealed class Pacer : Behaviour
    {
        private int frames;

        /// <summary>
        /// Must be set before the first frame, as Update uses it without a null check.
        /// </summary>
        public NavMeshAgent? Agent { get; set; }

        protected internal override void Update()
        {
            // Round the pillar and back, through both areas, with a new path every half second.
            if (frames++ % 30 == 0)
            {
                // The counter has already gone up here. The first call sees 1 / 30 = 0, which is
                // even, and heads for (1, 9); the next sees 31 / 30 = 1 and heads for (9, 1).
                Agent!.SetDestination(frames / 30 % 2 == 0 ? new Vector3(1, 9, 0) : new Vector3(9, 1, 0));
            }
        }
    }

    private sealed class SwitchCounter : Behaviour
    {
        public int Enables { get; private set; }

        public int Disables { get; private set; }

        protected internal override void OnEnable() => Enables++;

        protected internal override void OnDisable() => Disables++;
    }

    /// <summary>
    /// Counts entries and exits together, so one walker passing through an area adds two.
    /// </summary>
    private sealed class ContactCounter : Behaviour, ITriggerListener2D
    {
        public int Contacts { get; private set; }

        public void OnTriggerEnter2D(Collider2D other) => Contacts++;

        public void OnTriggerExit2D(Collider2D other) => Contacts++;
    }

    private sealed class Mover : Behaviour
    {
        private float phase;

        protected internal override void Update()
        {
            // The sine keeps each step within 0.001, so the object changes its transform in nearly
            // every frame yet stays close to its place.
            phase += Time.DeltaTime;
            Transform.LocalPosition += new Vector3(MathF.Sin(phase) * 0.001f, 0f, 0f);
        }
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks { get; private set; }

        public int Pulses { get; private set; }

        public IEnumerator Pulse()
        {
            // Both wait objects are made once and yielded again in each round. Making them inside
            // the loop would allocate in every window.
            var wait = new WaitSeconds(0.03f);
            var later = new WaitUntil(() => Ticks % 2 == 0);
            while (true)
            {
                yield return wait;
                yield return null;
                yield return later;
                yield return Wait.NextFrame;
                // Reached only after a round through all four kinds of wait, so a wait that never
                // ended would hold the count down.
                Pulses++;
            }
        }

        protected internal override void FixedUpdate() => Ticks++;

        /// <summary>
        /// Turns the object it sits on, here the camera, by 0.01 radians for each fixed step so
        /// far, so the view keeps changing.
        /// </summary>
        protected internal override void LateUpdate() => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Ticks * 0.01f);
    }
}
