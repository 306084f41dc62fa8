/*
 * Drives the static LPhysics3D world through whole steps and checks which colliders touch, which
 * trigger callbacks fire and in what order, and what is cleaned up afterwards. Each world test
 * opens a Physics3DWorld scope, places shapes, calls Step and then reads m_touchings, the world's
 * lists or the lines written by TriggerJournal. PlainOverlapTests calls the FIntersect3D
 * predicates directly and needs no world.
 */
using yvLockstep;
using static Lockstep.Tests.Physics3D.Physics3DWorld;

namespace Lockstep.Tests.Physics3D;

/// <summary>Writes every 3D trigger callback its object receives into a shared journal.</summary>
public sealed class TriggerJournal : LBehavior
{
    /// <summary>
    /// Shared by all journal instances, so that callbacks of different objects appear in one global
    /// order. It outlives a test, hence the Clear before shapes are added.
    /// </summary>
    public static readonly List<string> Lines = new();

    public override void OnTriggerEnter3D(LCollider3D other) => Lines.Add($"{gameObject!.name} enter {other.gameObject!.name}");

    public override void OnTriggerStay3D(LCollider3D other) => Lines.Add($"{gameObject!.name} stay {other.gameObject!.name}");

    public override void OnTriggerExit3D(LCollider3D other) => Lines.Add($"{gameObject!.name} exit {other.gameObject!.name}");
}

/// <summary>
/// The world and the journal are static, and xUnit does not run tests of one collection in parallel
/// with each other.
/// </summary>
[Collection(Physics3DWorld.Collection)]
public class CollisionWorldTests
{
    [Fact]
    public void EmptyStepOnlySetsTheStepLength()
    {
        using var world = new Physics3DWorld();
        // Starts from a value other than the expected one, so that the 17302 asserted below must
        // have been written by the step itself.
        LPhysics3D.solverInfo.m_timeStep = FDouble.FromRaw(23552);
        LCollisionAlgorithm.DrawCollisionPoint(FDVector3.up, FDVector3.zero, FDouble.zero);
        Step();
        Assert.Equal(17_302L, LPhysics3D.solverInfo.m_timeStep.rawValue);
        Assert.Equal(0, LCollisionAlgorithm.ms_CollisionPoint!.Count);
        Assert.Equal(0, LPhysics3D.GetAllRigidbody().Count);
        Assert.Equal(0, LPhysics3D.GetPhysicsManifold().Count);
        Assert.Equal(0, LPhysics3D.m_grid.Count);
    }

    /// <summary>
    /// The first step in contact gives enter, each further one stay, and the first step apart gives
    /// exit once. Contact includes the exact sum of the radii: 2.0 still touches, and 1/1024 more,
    /// one raw unit of FScalar, ends it.
    /// </summary>
    public static TheoryData<double[], string[]> TouchSequences => new()
    {
        // x of the second sphere per step (the first sits at the origin, both radius 1)
        {
            new[] { 1.5, 1.5, 1.5, 5.0 },
            new[] { "a enter b", "b enter a", "a stay b", "b stay a", "a stay b", "b stay a", "a exit b", "b exit a" }
        },
        { new[] { 1.5, 5.0, 5.0 }, new[] { "a enter b", "b enter a", "a exit b", "b exit a" } },
        { new[] { 2.0, 2.0 + 1.0 / 1024 }, new[] { "a enter b", "b enter a", "a exit b", "b exit a" } },
        { new[] { 5.0, 5.0 }, System.Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(TouchSequences))]
    public void TriggersReportEnterStayAndExit(double[] positions, string[] expected)
    {
        using var world = new Physics3DWorld();
        TriggerJournal.Lines.Clear();
        Sphere("a", P(0, 0, 0), 1, layer: 0).gameObject!.AddComponent<TriggerJournal>();
        LSphereCollider3D b = Sphere("b", P(positions[0], 0, 0), 1, layer: 1);
        b.gameObject!.AddComponent<TriggerJournal>();
        foreach (double x in positions)
        {
            // These spheres have no rigid body, so writing the transform is enough to move the
            // collider for the next step.
            b.gameObject.transform3d.position = P(x, 0, 0);
            Step();
        }

        Assert.Equal(expected, TriggerJournal.Lines);
    }

    [Fact]
    public void TriggerStayFollowsTheStayTable()
    {
        using var world = new Physics3DWorld();
        TriggerJournal.Lines.Clear();
        Sphere("a", P(0, 0, 0), 1, layer: 0).gameObject!.AddComponent<TriggerJournal>();
        Sphere("b", P(1, 0, 0), 1, layer: 1).gameObject!.AddComponent<TriggerJournal>();
        // The stay table has a direction: (0, 1) silences only what layer 0 hears about layer 1.
        // In the second step a stays silent while b still reports a; the enters of the first step
        // are unaffected.
        LPhysics3D.SetLayerTriggerStay(0, 1, false);
        Step(2);
        Assert.Equal(new[] { "a enter b", "b enter a", "b stay a" }, TriggerJournal.Lines);
    }

    [Fact]
    public void AColliderReportsEntersInTheOrderTheyWereFound()
    {
        using var world = new Physics3DWorld();
        TriggerJournal.Lines.Clear();
        // Only a keeps a journal. b and c are 3 apart with radii adding up to 2, so they do not
        // touch each other.
        Sphere("a", P(0, 0, 0), 1).gameObject!.AddComponent<TriggerJournal>();
        Sphere("b", P(1.5, 0, 0), 1);
        Sphere("c", P(-1.5, 0, 0), 1);
        Step();
        Assert.Equal(new[] { "a enter b", "a enter c" }, TriggerJournal.Lines);
    }

    /// <summary>
    /// At first layer 2 collides neither with itself nor with layer 5, although all three spheres
    /// overlap. Allowing the pair (2, 5) adds that contact alone; the other sphere on layer 2 stays
    /// ignored.
    /// </summary>
    [Fact]
    public void MonsterLayerTouchesNothingUntilAllowed()
    {
        using var world = new Physics3DWorld();
        LSphereCollider3D monster = Sphere("monster", P(0, 0, 0), 1, layer: 2);
        Sphere("other", P(0.5, 0, 0), 1, layer: 2);
        Sphere("five", P(-0.5, 0, 0), 1, layer: 5);
        Step();
        Assert.Equal(0, monster.m_touchings.Count);
        LPhysics3D.SetLayerCollidable(2, 5, true);
        Step();
        Assert.Equal(1, monster.m_touchings.Count);
        Assert.Equal("five", monster.m_touchings[0].other.gameObject!.name);
    }

    /// <summary>
    /// The radii add up to 40, so the spheres overlap at every distance listed, and only the grid
    /// can reject a pair. The outcome fits cells 16 wide: 16 and 31 lie in the cell next to the
    /// origin's, 32 lies two cells away.
    /// </summary>
    [Theory]
    [InlineData(16.0, true)]
    [InlineData(31.0, true)]
    [InlineData(32.0, false)]
    public void OnlySameOrNeighbouringCellsArePaired(double x, bool touching)
    {
        using var world = new Physics3DWorld();
        LSphereCollider3D a = Sphere("a", P(0, 0, 0), 20);
        Sphere("b", P(x, 0, 0), 20);
        Step();
        Assert.Equal(touching, a.m_touchings.Count == 1);
    }

    [Fact]
    public void CapsuleIsTestedUprightWhateverItsRotation()
    {
        using var world = new Physics3DWorld();
        // The quarter turn about z would lay the capsule along x, where it would reach the sphere
        // at 1.6. Upright, its core runs from y = -2 to 2: the sphere at 2.9 is 0.9 from the end,
        // within the radius sum of 1, and the one at 1.6 is out of reach.
        LCapsuleCollider3D capsule = Capsule("lying", P(0, 0, 0), 0.5, 2, rotation: Turn(0, 0, 1, System.Math.PI / 2));
        Sphere("beside", P(1.6, 0, 0), 0.5);
        Sphere("above", P(0, 2.9, 0), 0.5);
        Step();
        Assert.Equal(new[] { "above" }, Names(capsule));
    }

    /// <summary>
    /// Upright capsule with a core half length of 1 and radius 0.5 against a box of half size 0.5.
    /// The limits are therefore 2.0 along y and 1.0 along x, and the rows keep clear of them
    /// because the GJK result is approximate.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.9, true)]
    [InlineData(0.0, 2.3, false)]
    [InlineData(0.95, 0.0, true)]
    [InlineData(1.3, 0.0, false)]
    public void CapsuleAgainstBoxUsesTheGjkOverlap(double x, double y, bool touching)
    {
        using var world = new Physics3DWorld();
        LCapsuleCollider3D capsule = Capsule("capsule", P(0, 0, 0), 0.5, 1);
        Box("box", P(x, y, 0), P(0.5, 0.5, 0.5));
        Step();
        Assert.Equal(touching, capsule.m_touchings.Count == 1);
    }

    /// <summary>
    /// The sphere centre is judged in the box's own axes. For x = 1.6 the turn by 0.3 gives a local
    /// x of 1.6 * cos 0.3 = 1.529, a gap of 0.529 beyond the half size 1, which exceeds the radius
    /// 0.5; for 1.45 the gap is 0.385.
    /// </summary>
    [Theory]
    [InlineData(1.45, 0.0, 0.0, true)]
    [InlineData(1.6, 0.0, 0.0, false)]
    [InlineData(1.3, 1.3, 0.0, true)]
    [InlineData(1.45, 1.45, 0.0, false)]
    public void SphereAgainstARotatedBoxWithoutBodies(double x, double y, double z, bool touching)
    {
        using var world = new Physics3DWorld();
        LBoxCollider3D box = Box("box", P(0, 0, 0), P(1, 1, 1), rotation: Turn(0, 1, 0, 0.3));
        Sphere("ball", P(x, y, z), 0.5);
        Step();
        Assert.Equal(touching, box.m_touchings.Count == 1);
    }

    [Fact]
    public void ManifoldIsDroppedInTheFirstStepWithoutContact()
    {
        using var world = new Physics3DWorld();
        LRigidBody a = Body(Sphere("a", P(0, 0, 0), 1), 1, gravity: 0);
        LRigidBody b = Body(Sphere("b", P(1.9, 0, 0), 1), 1, gravity: 0);
        Step();
        Assert.Equal(1, LPhysics3D.GetPhysicsManifold().Count);
        b.gameObject!.transform3d.position = P(5, 0, 0);
        // A body is synchronised after its transform is written by hand, so that the step works
        // with the new position.
        b.SyncFromTransform();
        Step();
        Assert.Equal(0, LPhysics3D.GetPhysicsManifold().Count);
        // The dropped manifold goes back to the pool for reuse.
        Assert.Equal(1, LPhysics3D.m_PersistentManifoldPools.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisabledOrDestroyedCollidersLeaveTheWorld(bool destroyed)
    {
        using var world = new Physics3DWorld();
        LSphereCollider3D a = Sphere("a", P(0, 0, 0), 1);
        LSphereCollider3D b = Sphere("b", P(1, 0, 0), 1);
        // Lets the pair touch first, so that the removal has a recorded contact to clear.
        Step();
        if (destroyed)
        {
            b.gameObject!.Destory();
        }
        else
        {
            b.enabled = false;
        }

        Step();
        Assert.Equal(0, a.m_touchings.Count);
        Assert.Equal(1, LPhysics3D.m_colliders.Count);
        Assert.Null(b.cell);
    }

    private static string[] Names(LCollider3D collider)
    {
        var names = new List<string>();
        for (int i = 0; i < collider.m_touchings.Count; i++)
        {
            names.Add(collider.m_touchings[i].other.gameObject!.name);
        }

        return names.ToArray();
    }
}

public class PlainOverlapTests
{
    private static FScalar Raw(int raw) => FScalar.FromRaw(raw);

    /// <summary>
    /// 2048 raw is 2.0, exactly the sum of the radii, and counts as overlap; one raw unit more does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(2048, true)]
    [InlineData(2049, false)]
    public void SpheresTouchingExactlyOverlap(int distanceRaw, bool overlap) =>
        Assert.Equal(overlap, FIntersect3D.SphereSphere(FVector3.zero, FScalar.one, new FVector3(Raw(distanceRaw), FScalar.zero, FScalar.zero), FScalar.one));

    /// <summary>
    /// Beyond the segment's end the distance to the end point counts: y = 2.5 is 0.5 from it, y =
    /// 3.1 is 1.1.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0, true)]
    [InlineData(1.5, 1.0, false)]
    [InlineData(0.0, 2.5, true)]
    [InlineData(0.0, 3.1, false)]
    public void SegmentAgainstSphere(double x, double y, bool overlap)
    {
        FVector3 p1 = Physics3DWorld.P(0, -2, 0), p2 = Physics3DWorld.P(0, 2, 0);
        Assert.Equal(overlap, FIntersect3D.LineSphere(p1, p2, Physics3DWorld.P(x, y, 0), Physics3DWorld.S(1)));
    }

    /// <summary>
    /// With equal end points the direction has length zero and nothing can be projected onto it, so
    /// the answer must come from the distance to the point.
    /// </summary>
    [Theory]
    [InlineData(0.9, true)]
    [InlineData(1.1, false)]
    public void DegenerateSegmentIsItsPoint(double x, bool overlap)
    {
        FVector3 p = Physics3DWorld.P(0, 0, 0);
        Assert.Equal(overlap, FIntersect3D.LineSphere(p, p, Physics3DWorld.P(x, 0, 0), FScalar.one));
    }

    /// <summary>
    /// Off the edge the nearest point is (1, 1, 0), and the distance is 0.5 * sqrt(2) = 0.7071,
    /// between the two radii. A radius of zero exactly on the face still overlaps.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.0, 0.0, 0.0, true)]
    [InlineData(1.001, 0.0, 0.0, 0.0, false)]
    [InlineData(1.5, 1.5, 0.0, 0.71, true)]
    [InlineData(1.5, 1.5, 0.0, 0.70, false)]
    public void SphereAgainstAxisAlignedBox(double x, double y, double z, double radius, bool overlap) =>
        Assert.Equal(overlap, FIntersect3D.SphereAABB(Physics3DWorld.P(x, y, z), Physics3DWorld.S(radius), FVector3.zero, FVector3.one));
}
