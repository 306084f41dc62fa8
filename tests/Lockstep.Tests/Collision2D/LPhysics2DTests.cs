/*
 * Pins down the behaviour of LPhysics2D: which layers meet, when and in what order trigger
 * callbacks arrive, what the overlap queries return, and the geometry of circle and box colliders.
 * Most trigger tests place colliders through Scene2D, move or disable them between ticks, and
 * compare the journal lines of a frame with an exact list, so a change in callback order fails
 * them even when the same touches are found. The geometry tests call a collider directly and need
 * no tick. Coordinates are fixed point with 1024 raw units to one, so many expected values are
 * exact results of truncated arithmetic. The last test measures allocation across a repeating
 * motion.
 */
using Lockstep.Tests.World;
using yvLockstep;
using static Lockstep.Tests.Collision2D.Scene2D;

namespace Lockstep.Tests.Collision2D;

/// <summary>
/// LPhysics2D keeps its layer table, collider list and grid in static state. Classes in one xUnit
/// collection don't run in parallel, so tests that share this collection can't disturb each other's
/// world midway.
/// </summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class LPhysics2DTests : IDisposable
{
    private const uint AllLayers = uint.MaxValue;
    private readonly Scene2D scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void After_reset_every_layer_pair_meets_and_stays_except_layer_two()
    {
        // This pair is switched off first so that the loop below also proves that Reset undoes
        // earlier settings.
        LPhysics2D.SetLayerCollidable(7, 9, false);
        LPhysics2D.Reset();

        for (int a = 0; a < 32; a++)
        {
            for (int b = 0; b < 32; b++)
            {
                Assert.Equal(a != 2 && b != 2, LPhysics2D.IsLayerCollidable(a, b));
                Assert.True(LPhysics2D.IsLayerTriggerStay(a, b));
            }
        }
    }

    [Fact]
    public void Triggers_come_between_the_start_pass_and_the_updates_of_a_frame()
    {
        var a = scene.Circle("a", 0, 0, 1);
        scene.Circle("b", 1, 0, 1);
        a.gameObject!.AddComponent<Probe>();
        // Sending a's trigger lines to the world's journal puts them in one sequence with the
        // Start and Update lines of Probe. The log of b still writes to scene.Triggers, so b's own
        // Enter isn't in the expected list.
        a.gameObject.GetComponent<TriggerLog>()!.Journal = scene.World.Journal;
        scene.World.Journal.Clear();

        scene.Tick();

        Assert.Equal(["a.2:Start@0", "a:Enter(b)@0", "a.2:Update@0"], scene.World.Journal);
    }

    [Fact]
    public void Setting_a_layer_pair_sets_its_mirror()
    {
        LPhysics2D.SetLayerCollidable(3, 5, false);

        Assert.False(LPhysics2D.IsLayerCollidable(5, 3));
        Assert.True(LPhysics2D.IsLayerCollidable(3, 3));

        // All three circles share one centre, so only the layer table can keep them apart: 3 and 5
        // by the call above, 2 because it meets no layer.
        scene.Circle("a", 0, 0, 1, layer: 3);
        scene.Circle("b", 0, 0, 1, layer: 5);
        scene.Circle("c", 0, 0, 1, layer: 2);
        scene.Tick();
        Assert.Empty(scene.Triggers);
    }

    [Fact]
    public void Enter_stay_and_exit_come_collider_by_collider_in_registration_order()
    {
        var a = scene.Circle("a", 0, 0, 1);
        scene.Circle("b", 2, 0, 1); // exactly touching
        scene.Circle("c", 1, 1, 0.5);

        scene.Tick();
        // This takes a away from both others while b and c stay where they are, at a distance of
        // about 1.41 against a radius sum of 1.5. Frame 1 therefore mixes Exit and Stay.
        a.transform!.position = V(-0.5, -3);
        scene.Tick();
        scene.Tick();
        scene.Tick();

        Assert.Equal(["a:Enter(b)", "a:Enter(c)", "b:Enter(a)", "b:Enter(c)", "c:Enter(a)", "c:Enter(b)"], scene.At(0));
        // Each collider reports its own touches in its own turn, so the two sides of one touch
        // aren't adjacent: a:Exit(b) comes two lines before b:Exit(a).
        Assert.Equal(["a:Exit(b)", "a:Exit(c)", "b:Exit(a)", "b:Stay(c)", "c:Exit(a)", "c:Stay(b)"], scene.At(1));
        Assert.Equal(["b:Stay(c)", "c:Stay(b)"], scene.At(2));
    }

    [Fact]
    public void A_later_touch_is_heard_after_the_earlier_ones_of_the_same_collider()
    {
        var a = scene.Circle("a", 0, 0, 1);
        scene.Circle("b", 10, 0, 1);
        scene.Circle("c", 1.5, 0, 1);
        scene.Tick();
        a.transform!.position = V(8.5, 0);
        scene.Tick();

        Assert.Equal(["a:Enter(c)", "c:Enter(a)"], scene.At(0));
        // Although b was registered before c, a hears about c first, because that touch began in
        // the earlier frame. Touches are reported by age, not by the registration order of the
        // other collider.
        Assert.Equal(["a:Exit(c)", "a:Enter(b)", "b:Enter(a)", "c:Exit(a)"], scene.At(1));
    }

    [Fact]
    public void Two_colliders_on_one_object_touch_each_other()
    {
        var a = scene.Circle("a", 0, 0, 1);
        a.gameObject!.AddComponent<LBoxCollider2D>();
        scene.Tick();

        // Both colliders belong to "a", so a's behaviours hear both sides.
        Assert.Equal(["a:Enter(a)", "a:Enter(a)"], scene.At(0));
    }

    [Fact]
    public void IsTouching_counts_from_the_frame_after_the_touch_began()
    {
        var a = scene.Circle("a", 0, 0, 1);
        // The left edge of the box is at 1.5 - 0.5 = 1, exactly the radius of a, so the two touch
        // from the first step on.
        var b = scene.Box("b", 1.5, 0, 1, 1);
        scene.Tick();
        Assert.False(a.IsTouching(b));
        scene.Tick();
        Assert.True(a.IsTouching(b));
        Assert.True(b.IsTouching(a));
        b.transform!.position = V(5, 0);
        scene.Tick();
        Assert.False(a.IsTouching(b));
    }

    [Fact]
    public void Disabling_a_touching_collider_ends_its_touches_inside_the_call()
    {
        var a = scene.Circle("a", 0, 0, 1);
        scene.Circle("b", 1, 0, 1);
        scene.Circle("c", -1, 0, 1);
        scene.Tick();
        scene.Triggers.Clear();

        a.enabled = false;

        // The exits are raised while enabled is being set, with no tick in between, and pair by
        // pair: the disabled collider hears first, then its partner. They carry frame 1 because
        // tick 0 has already ended.
        Assert.Equal(["a:Exit(b)@1", "b:Exit(a)@1", "a:Exit(c)@1", "c:Exit(a)@1"], scene.Triggers);
        scene.Triggers.Clear();
        scene.Ticks(2);
        // The centres of b and c are 2 apart, equal to their radius sum, so their own touch
        // carries on without a.
        Assert.Equal(["b:Stay(c)@1", "c:Stay(b)@1", "b:Stay(c)@2", "c:Stay(b)@2"], scene.Triggers);
    }

    [Fact]
    public void A_collider_disabled_by_a_callback_stays_silent_in_its_own_turn()
    {
        var a = scene.Circle("a", 0, 0, 1);
        var b = scene.Circle("b", 1, 0, 1);
        scene.Circle("c", -1, 0, 1);
        // The hook runs after the log line is written and inside a's turn, before a has reported
        // its touch with c and before b and c have had their turns.
        a.gameObject!.GetComponent<TriggerLog>()!.OnEnter = other =>
        {
            if (ReferenceEquals(other, b))
            {
                b.enabled = false;
            }
        };

        scene.Tick();
        scene.Tick();

        // The four exits are nested inside a's first callback. The touch of b and c ends although
        // neither has heard its Enter, so touches are recorded before callbacks are raised.
        // Afterwards a goes on with c, and b's own turn adds nothing.
        Assert.Equal(
            ["a:Enter(b)", "b:Exit(a)", "a:Exit(b)", "b:Exit(c)", "c:Exit(b)", "a:Enter(c)", "c:Enter(a)"],
            scene.At(0));
        Assert.Equal(["a:Stay(c)", "c:Stay(a)"], scene.At(1));
    }

    [Fact]
    public void Destroying_an_object_ends_its_touches()
    {
        var a = scene.Circle("a", 0, 0, 1);
        scene.Circle("b", 1, 0, 1);
        scene.Tick();
        LObject.Destroy(a.gameObject!);
        scene.Tick();
        scene.Tick();

        // Destroy doesn't act at once: the object still takes part in step 1 and hears Stay, and
        // its touches end later in that same frame.
        Assert.Equal(["a:Stay(b)", "b:Stay(a)", "a:Exit(b)", "b:Exit(a)"], scene.At(1));
        Assert.Empty(scene.At(2));
        Assert.DoesNotContain(a, LPhysics2D.colliders.ToArrayForTest());
    }

    /// <summary>
    /// All five circles overlap the query, so the expected count is the smaller of 5 and the number
    /// of slots.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(10, 5)]
    [InlineData(1, 1)]
    public void A_query_fills_its_array_and_stops_when_it_is_full(int slots, int expected)
    {
        for (int i = 0; i < 5; i++)
        {
            scene.Circle("c" + i, i * 0.25, 0, 1);
        }

        scene.Tick();
        var results = new LCollider2D[slots];
        var sentinel = scene.Box("sentinel", 50, 50, 1, 1);
        // The sentinel lies far outside the query. Finding it untouched past the returned count
        // proves that the query neither clears nor writes the slots it doesn't use.
        Array.Fill(results, sentinel);

        int circleCount = LPhysics2D.OverlapCircleNonAlloc(V(0.5, 0), F(0.5), results, AllLayers, false);
        int boxCount = LPhysics2D.OverlapBoxNonAlloc(V(0.5, 0), V(1, 1), FVector2.right, new LCollider2D[slots], AllLayers, false);

        Assert.Equal(expected, circleCount);
        Assert.Equal(expected, boxCount);
        // The names also fix the order: results come in the order the circles were created, so a
        // short array keeps the first ones.
        Assert.Equal(Enumerable.Range(0, expected).Select(i => "c" + i), results.Take(expected).Select(c => c.gameObject!.name));
        Assert.All(results.Skip(expected), c => Assert.Same(sentinel, c));
    }

    [Fact]
    public void A_query_with_an_empty_array_reports_nothing()
    {
        scene.Circle("a", 0, 0, 1);
        scene.Tick();

        Assert.Equal(0, LPhysics2D.OverlapCircleNonAllocNonUpdate(V(0, 0), F(1), [], AllLayers));
        Assert.Equal(0, LPhysics2D.OverlapBoxNonAlloc(V(0, 0), V(1, 1), FVector2.right, [], AllLayers, true));
    }

    [Fact]
    public void Queries_skip_inactive_objects_and_layers_missing_from_the_mask()
    {
        var hidden = scene.Circle("hidden", 0, 0, 1);
        var parent = new LGameObject("parent");
        hidden.gameObject!.parent = parent;
        scene.Circle("layer4", 0, 0, 1, layer: 4);
        scene.Circle("layer5", 0, 0, 1, layer: 5);
        scene.Tick();
        parent.SetActive(false);
        var results = new LCollider2D[4];

        // Bit n of the mask admits layer n. The hidden circle is on layer 0, which is admitted, so
        // only its inactive parent can exclude it, while layer4 is dropped by the mask alone.
        int count = LPhysics2D.OverlapCircleNonAlloc(V(0, 0), F(1), results, 1u << 5 | 1u << 0, true);

        Assert.Equal(["layer5"], results.Take(count).Select(c => c.gameObject!.name));
    }

    [Fact]
    public void A_query_finds_colliders_where_they_moved_since_the_last_step()
    {
        var near = scene.Circle("near", 1, 1, 0.5);
        var far = scene.Box("far", 2, 2, 1, 1);
        scene.Tick();
        near.transform!.position = V(7, 7); // same cell, outside the cell's last bounds
        far.transform!.position = V(30, 3); // another cell
        var results = new LCollider2D[4];

        // No tick has run since the moves, so the query itself has to bring the grid up to date.
        // Relying on the bounds stored by the last step would miss near, and relying on the stored
        // cell would miss far.
        Assert.Equal(1, LPhysics2D.OverlapCircleNonAllocNonUpdate(V(7, 7), F(0.25), results, AllLayers));
        Assert.Same(near, results[0]);
        Assert.Equal(1, LPhysics2D.OverlapBoxNonAlloc(V(30, 3), V(0.5, 0.5), FVector2.right, results, AllLayers, false));
        Assert.Same(far, results[0]);
        // The place that far has left must be empty too, so a moved collider is not found twice.
        Assert.Equal(0, LPhysics2D.OverlapCircleNonAllocNonUpdate(V(2, 2), F(0.25), results, AllLayers));

        // The next step still sees both moves.
        scene.Circle("probe", 30, 3, 0.5);
        scene.Tick();
        Assert.Contains("far:Enter(probe)", scene.At(1));
    }

    /// <summary>
    /// The radii add up to 21. One raw unit is 1/1024 = 0.0009765625, so the second case is the
    /// smallest possible miss, and the last one is diagonal at about 20.35.
    /// </summary>
    [Theory]
    [InlineData(25, 4, true)] // 21 from the big circle's centre: touching, three cells away
    [InlineData(25.0009765625, 4, false)]
    [InlineData(4, -16.5, true)]
    [InlineData(-12.25, -8.25, true)]
    public void Colliders_far_larger_than_a_cell_meet_distant_neighbours(double x, double y, bool expected)
    {
        scene.Circle("big", 4, 4, 20);
        scene.Circle("small", x, y, 1);
        scene.Tick();

        Assert.Equal(expected ? ["big:Enter(small)", "small:Enter(big)"] : [], scene.At(0));
        var results = new LCollider2D[4];
        // The query has the position and radius of the small circle, so it must reach the same
        // verdict on the big one as the step did, and it finds the small one in every case.
        int found = LPhysics2D.OverlapCircleNonAllocNonUpdate(V(x, y), F(1), results, AllLayers);
        Assert.Equal(expected ? ["big", "small"] : ["small"], results.Take(found).Select(c => c.gameObject!.name).Order());
    }

    [Fact]
    public void A_long_wall_meets_colliders_along_its_whole_length()
    {
        scene.Box("wall", 0, 0, 100, 2);
        for (int i = 0; i < 6; i++)
        {
            // The centres run from -45 to 45 in steps of 18, so the circles lie in different
            // cells, most of them far from the one that holds the wall's centre. Each reaches down
            // to y = 0.5, below the wall's top at 1.
            scene.Circle("c" + i, -45 + (i * 18), 1.5, 1);
        }

        scene.Tick();

        Assert.Equal(Enumerable.Range(0, 6).Select(i => $"wall:Enter(c{i})"), scene.At(0).Where(line => line.StartsWith("wall:", StringComparison.Ordinal)).Order());
        var results = new LCollider2D[2];
        // The wall is found 45 units from its own centre, so a query can't look only at the cells
        // around itself for centres.
        Assert.Equal(2, LPhysics2D.OverlapBoxNonAlloc(V(45, 1.5), V(2, 2), FVector2.right, results, AllLayers, false));
        Assert.Equal(["c5", "wall"], results.Select(c => c.gameObject!.name).Order());
    }

    [Fact]
    public void Centre_offsets_and_box_axes_turn_with_the_facing()
    {
        var box = scene.Box("box", 0, 0, 4, 1);
        // The offset is in the box's own frame: facing right it spans x from 0 to 4, and facing
        // forward it spans y from 0 to 4.
        box.center = V(2, 0);
        var transform = box.transform!;
        Assert.Equal(FVector2.right, box.Rotation);
        Assert.Equal(V(2, 0), box.GetPos());

        transform.rotation = FVector2.forward;
        Assert.Equal(FVector2.forward, box.Rotation);
        Assert.Equal(V(0, 2), box.GetPos());

        scene.Circle("above", 0, 4.5, 0.5); // the turned box reaches y = 4
        scene.Circle("aside", 2, 0, 0.25);    // where the unturned offset would put it
        scene.Tick();
        Assert.Equal(["above:Enter(box)", "box:Enter(above)"], scene.At(0).Order());

        var results = new LCollider2D[4];
        // The circle's left edge is at 0.625 - 0.125 = 0.5, exactly on the side of the turned box.
        // Unturned, the box would only reach y = 0.5 and be missed.
        Assert.Equal(1, LPhysics2D.OverlapCircleNonAllocNonUpdate(V(0.625, 1), F(0.125), results, AllLayers));
        Assert.Same(box, results[0]);

        transform.rotation = FVector2.right;
        Assert.Equal(FVector2.right, box.Rotation);
        Assert.Equal(V(2, 0), box.GetPos());
    }

    [Fact]
    public void A_new_box_is_unit_sized_and_its_radius_follows_its_size()
    {
        var box = new LGameObject("box").AddComponent<LBoxCollider2D>();
        Assert.Equal(FVector2.one, box.size);
        // The radius is half the diagonal: sqrt(0.5) * 1024 is about 724.08, cut to 724.
        Assert.Equal(724, box.radius.rawValue);
        Assert.Equal(FVector2.zero, box.center);
        box.size = V(2, 0);
        Assert.Equal(FScalar.one, box.radius);
    }

    /// <summary>
    /// The box reaches 2 in x and 1 in y. An outside point is clamped on each axis, while an inside
    /// point moves along the axis with the smaller gap: (1, 0.5) is 1 from the x edge and 0.5 from
    /// the y edge, so y becomes 1. The centre is returned as it is.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5, 1, 1)] // inside, nearer the y edge
    [InlineData(3, 5, 2, 1)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(-1.5, 0.25, -2, 0.25)] // inside, nearer the x edge
    [InlineData(-3, -0.5, -2, -0.5)]
    public void Closest_point_of_a_box(double x, double y, double ex, double ey)
    {
        var box = scene.Box("box", 0, 0, 4, 2);
        Assert.Equal(V(ex, ey), box.ClosestPointOnBounds(V(x, y)));
    }

    /// <summary>
    /// The normal follows the edge with the smaller gap. For (0.5, -0.75) the gaps are 1.5 in x and
    /// 0.25 in y, which gives (0, -1).
    /// </summary>
    [Theory]
    [InlineData(1, 0.5, 0, 1)]
    [InlineData(1.75, 0, 1, 0)]
    [InlineData(-1.75, 0, -1, 0)]
    [InlineData(0.5, -0.75, 0, -1)]
    public void Nearest_normal_of_a_box(double x, double y, double ex, double ey)
    {
        var box = scene.Box("box", 0, 0, 4, 2);
        Assert.Equal(V(ex, ey), box.GetNearestNormal(V(x, y)));
    }

    /// <summary>
    /// For (3, 4) the reciprocal of 5 is 204.8 raw, cut to 204, so the normal is (612, 816) and the
    /// closest point is 1024 + 2 * 612 = 2248 and 1024 + 2 * 816 = 2656. At the centre the normal
    /// is zero, which leaves the centre as the closest point.
    /// </summary>
    [Theory]
    [InlineData(4, 5, 612, 816, 2248, 2656)] // (3, 4) normalised with the truncated reciprocal
    [InlineData(1, 1, 0, 0, 1024, 1024)] // the centre itself
    [InlineData(1, -2, 0, -1023, 1024, -1022)] // (0, -3) normalises to just under unit length
    public void Closest_point_and_normal_of_a_circle(double x, double y, int nx, int ny, int cx, int cy)
    {
        var circle = scene.Circle("c", 1, 1, 2);

        Assert.Equal(new FVector2(FScalar.FromRaw(nx), FScalar.FromRaw(ny)), circle.GetNearestNormal(V(x, y)));
        Assert.Equal(new FVector2(FScalar.FromRaw(cx), FScalar.FromRaw(cy)), circle.ClosestPointOnBounds(V(x, y)));
    }

    /// <summary>
    /// The cast acts like a ray against a disk of radius 1 + 0.5 = 1.5: from x = -5 it arrives
    /// after 3.5, and at y = 2 it passes by. A miss must set the distance to 0.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 1, 0, true, 3.5)]
    [InlineData(0, 1, 1, 0, true, 0)] // starts inside the grown disk
    [InlineData(-5, 2, 1, 0, false, 0)]
    public void Circle_cast_against_a_circle(double ox, double oy, double dx, double dy, bool expected, double t)
    {
        var circle = scene.Circle("c", 0, 0, 1);
        Assert.Equal(expected, circle.CircleCast(V(ox, oy), V(dx, dy), F(0.5), out var hit));
        Assert.Equal(F(t), hit);
    }

    [Theory]
    [InlineData(0, -5, 0, 1, 0.5, true, 2.5)] // turned a quarter: the box is 4 tall
    [InlineData(-5, 0, 1, 0, 0.5, true, 4)]
    [InlineData(-5, 2.5, 1, 0, 0.25, false, 0)]
    public void Circle_and_ray_casts_against_a_turned_box(double ox, double oy, double dx, double dy, double radius, bool expected, double t)
    {
        var box = scene.Box("box", 0, 0, 4, 1);
        box.transform!.rotation = FVector2.forward;

        Assert.Equal(expected, box.CircleCast(V(ox, oy), V(dx, dy), F(radius), out var hit));
        Assert.Equal(F(t), hit);
        Assert.Equal(expected, box.Raycast(V(ox, oy), V(dx, dy), out var rayHit));
        // In the hit cases the ray meets a flat side head on, so it travels exactly one radius
        // further than the circle: 3 against 2.5 and 4.5 against 4.
        Assert.Equal(expected ? F(t + radius) : F(0), rayHit);
    }

    [Fact]
    public void A_box_never_overlaps_a_sector_and_a_circle_does_inside_it()
    {
        var box = scene.Box("box", 2, 0, 1, 1);
        var circle = scene.Circle("circle", 2, 0, 0.5);
        // 2896 is 4 * 724, so left is leftIn scaled by the same 4 that is passed below.
        var left = new FVector2(FScalar.FromRaw(2896), FScalar.FromRaw(2896));
        var leftIn = new FVector2(FScalar.FromRaw(724), FScalar.FromRaw(724));

        // The box lies at the same spot as the circle, and both calls take the same arguments, so
        // the false result comes from the box's own method and not from its position.
        Assert.False(box.OverlapSector(V(0, 0), FVector2.right, FVector2.forward, left, leftIn, F(4), F(1), FScalar.FromRaw(724)));
        Assert.True(circle.OverlapSector(V(0, 0), FVector2.right, FVector2.forward, left, leftIn, F(4), F(1), FScalar.FromRaw(724)));
    }

    [Fact]
    public void A_turned_box_has_bounds_around_its_corners()
    {
        var box = scene.Box("box", 10, 10, 2, 2);
        box.transform!.rotation = new FVector2(FScalar.FromRaw(724), FScalar.FromRaw(724));
        box.GetBounds(out var center, out var extent);

        Assert.Equal(V(10, 10), center);
        Assert.InRange(extent.x.ToDouble(), 1.41, 1.42);
        Assert.Equal(extent.x, extent.y);
    }

    [Fact]
    public void Destroying_a_copy_leaves_the_original_touches_alone()
    {
        var a = scene.Circle("a", 0, 0, 1);
        scene.Circle("b", 1, 0, 1);
        scene.Tick();
        var copy = LObject.Instantiate(a.gameObject!);
        copy.name = "copy";
        LObject.Destroy(copy);
        scene.Tick();
        // A destroyed object leaves during the next tick, so frame 2 is the first to run wholly
        // without the copy. Had the copy shared a's touches, its removal would have raised Exit
        // lines for them.
        scene.Tick();

        Assert.Equal(["a:Stay(b)", "b:Stay(a)"], scene.At(2));
        Assert.DoesNotContain(scene.Triggers, line => line.Contains("Exit", StringComparison.Ordinal));
    }

    [Fact]
    public void A_steady_scene_allocates_nothing_per_frame()
    {
        const int Period = 40;
        var movers = new List<(LCollider2D Collider, FVector2 Step)>();
        for (int i = 0; i < 200; i++)
        {
            var collider = i % 2 == 0 ? (LCollider2D)scene.Circle("c" + i, (i % 20) * 2.5, (i / 20) * 2.5, 1.25) : scene.Box("b" + i, (i % 20) * 2.5, (i / 20) * 2.5, 2, 1.5);
            if (i % 3 == 0)
            {
                collider.transform!.rotation = new FVector2(FScalar.FromRaw(724), FScalar.FromRaw(724));
            }

            collider.GetComponent<TriggerLog>()!.Journal = null; // the journal's strings would be the only allocation
            // Steps range from -100 to 99 raw units on each axis, under a tenth of a unit per
            // frame. Adding and subtracting them is exact in fixed point, so 20 frames out and 20
            // back end where they began.
            movers.Add((collider, new FVector2(FScalar.FromRaw(((i * 37) % 200) - 100), FScalar.FromRaw(((i * 53) % 200) - 100))));
        }

        int touches = 0;

        // Every collider walks out and back, so each period repeats the first exactly.
        void Frame(int frame)
        {
            foreach (var (collider, step) in movers)
            {
                var t = collider.transform!;
                t.position = frame % Period < Period / 2 ? t.position + step : t.position - step;
            }

            // Calling the collision pass directly keeps the rest of a world tick out of the
            // measurement.
            LPhysics2D.DetectCollision();
            foreach (var (collider, _) in movers)
            {
                touches += collider.m_touchings.Count;
            }
        }

        // The first period lets lists, pools and compiled code reach their final size, and only
        // the second period is measured.
        for (int frame = 0; frame < Period; frame++)
        {
            Frame(frame);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < Period; frame++)
        {
            Frame(frame);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The count covers both periods and guards against a scene so sparse that zero allocation
        // would prove nothing.
        Assert.True(touches > 1000, $"only {touches} touches");
    }
}
