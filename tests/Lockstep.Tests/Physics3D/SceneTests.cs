/*
 * Runs whole scenes through the 3D world and checks both that they look right and that they repeat
 * bit for bit. The builders add bodies to the current world, so a Physics3DWorld must exist before
 * they are called. Record wraps one complete run: fresh world, digests on, build, then one digest
 * after each step. Comparing such arrays shows whether two runs agree in every frame, and the
 * final digest is also held against a stored value.
 */
using yvLockstep;
using static Lockstep.Tests.Physics3D.Physics3DWorld;

namespace Lockstep.Tests.Physics3D;

[Collection(Physics3DWorld.Collection)]
public class SceneTests
{
    /// <summary>
    /// About 9.9 s of simulated time, long enough for the stack to settle and then pass the sleep
    /// delay. The recorded scene uses it too, so changing it changes the final hash.
    /// </summary>
    private const int Frames = 600;

    /// <summary>
    /// The scene's state after its last frame. Every client must reach exactly this; a change here means
    /// the simulation's results changed, which breaks lockstep with clients of the previous build.
    /// </summary>
    private const ulong GoldenFinalHash = 494140364322928057UL;

    [Fact]
    public void StackOfTenBoxesSettlesAndSleeps()
    {
        using var world = new Physics3DWorld();
        LRigidBody[] boxes = BuildStack();
        Step(Frames);
        foreach (LRigidBody box in boxes)
        {
            Assert.Equal((int)LFActionFlag.ISLAND_SLEEPING, box.getActivationState());
        }

        // Resting contacts sink a few millimetres each; neighbours stay squarely on top of each other.
        for (int i = 0; i < boxes.Length; i++)
        {
            FDVector3 p = boxes[i].m_Transform.T;
            // The floor's top is at 0 and each box is 1 high, so box 3 should rest at 3.5 and may
            // lie between 3.45 and 3.51.
            Assert.InRange(p.y.ToFloat(), 0.5 + i - 0.05, 0.5 + i + 0.01);
            // Sideways drift is measured against the box beneath, so small shifts may add up over
            // the height of the stack.
            FDVector3 below = i == 0 ? FDVector3.zero : boxes[i - 1].m_Transform.T;
            Assert.InRange((p.x - below.x).ToFloat(), -0.1, 0.1);
            Assert.InRange((p.z - below.z).ToFloat(), -0.1, 0.1);
        }
    }

    [Fact]
    public void SphereRollsOffASlope()
    {
        using var world = new Physics3DWorld();
        LRigidBody ball = BuildSlope();
        double startX = ball.m_Transform.T.x.ToFloat();
        Step(120);
        Assert.True(ball.m_Transform.T.x.ToFloat() > startX + 1, $"the ball stayed at x = {ball.m_Transform.T.x}");
        // A spin above 1 radian per second shows that friction turned the ball.
        Assert.True(ball.m_angularVelocity.magnitude > FDouble.one, "the ball slid instead of rolling");
    }

    [Fact]
    public void FreshWorldsGiveTheSameStateEveryFrame()
    {
        ulong[] first = Record();
        ulong[] second = Record();
        Assert.Equal(first, second);
        // Guards against a digest that never changes, which would make the comparison above pass
        // for nothing.
        Assert.NotEqual(first[0], first[^1]);
        Assert.Equal(GoldenFinalHash, first[^1]);
    }

    [Fact]
    public void TheFrameLoopStepsTheWorldOncePerFrame()
    {
        using var physics = new Physics3DWorld();
        using var frames = new Lockstep.Tests.World.TestWorld();
        LRigidBody ball = Body(Sphere("ball", P(0, 10, 0), 0.5), 1);
        int before = LTime.frameIndex;
        frames.Ticks(10);
        // The number of frames that ran is read from the clock, since it need not equal the ten
        // ticks asked for.
        int executed = LTime.frameIndex - before;
        Assert.True(executed > 0, "no frame ran");
        double expected = -9.8 * 0.0165 * executed;
        // Ten frames would give -1.617. The expected speed is negative, so the factor 1.02 forms
        // the lower bound. The 2 percent covers damping, while stepping the world twice per frame
        // would double the speed and fail.
        Assert.InRange(ball.m_linearVelocity.y.ToFloat(), expected * 1.02, expected * 0.98);
        Assert.True(ball.gameObject!.transform3d.position.y < S(10));
    }

    [Fact]
    public void CrowdedCellGivesTheSameStateSweptAsPairByPair()
    {
        // This static setting picks how a cell's pairs are searched. It must affect speed only, so
        // both extremes have to give equal digests in every frame.
        int threshold = LPhysics3D.SweepFromPairs;
        try
        {
            LPhysics3D.SweepFromPairs = int.MaxValue;
            ulong[] pairByPair = Record(BuildHeap, 150);
            LPhysics3D.SweepFromPairs = 0;
            ulong[] swept = Record(BuildHeap, 150);
            Assert.Equal(pairByPair, swept);
        }
        finally
        {
            LPhysics3D.SweepFromPairs = threshold;
        }
    }

    private static ulong[] Record() => Record(() =>
    {
        BuildStack();
        BuildSlope();
    }, Frames);

    private static ulong[] Record(Action build, int frames)
    {
        using var world = new Physics3DWorld();
        // Switched on after the reset and before the scene is built, and off again in the finally
        // block so that later tests do not inherit it.
        WorldDigest.Enable();
        try
        {
            build();
            var digests = new ulong[frames];
            for (int i = 0; i < frames; i++)
            {
                Step();
                digests[i] = WorldDigest.Record();
            }

            return digests;
        }
        finally
        {
            WorldDigest.Disable();
        }
    }

    private static LRigidBody[] BuildStack()
    {
        Body(Box("floor", P(0, -0.5, 0), P(10, 0.5, 10)), 0);
        var boxes = new LRigidBody[10];
        for (int i = 0; i < boxes.Length; i++)
        {
            // Boxes start 0.05 above the floor and above each other, so they drop and land instead
            // of starting in contact. The array runs from bottom to top, which the stack test
            // relies on.
            boxes[i] = Body(Box($"box{i}", P(0, 0.55 + i * 1.05, 0), P(0.5, 0.5, 0.5)), 1);
        }

        return boxes;
    }

    /// <summary>Boxes and spheres in a tight block over a floor, all in one cell: far more pairs than a cell is tried one by one.</summary>
    private static void BuildHeap()
    {
        Body(Box("floor", P(0, -0.5, 0), P(8, 0.5, 8)), 0);
        for (int i = 0; i < 48; i++)
        {
            // Integer division lays the bodies out in three layers of 4 by 4, each layer shifted
            // 0.2 in z. For i = 21 the column is 1, the layer 1 and the row 1, giving (-0.45, 1.5,
            // -0.25).
            FVector3 at = P(i % 4 * 0.9 - 1.35, 0.6 + i / 16 * 0.9, i / 4 % 4 * 0.9 - 1.35 + i / 16 * 0.2);
            Body(i % 2 == 0 ? Box($"box{i}", at, P(0.4, 0.4, 0.4)) : Sphere($"ball{i}", at, 0.4), 1);
        }
    }

    private static LRigidBody BuildSlope()
    {
        // The negative turn about z lowers the +x end, so the ball placed near the upper end rolls
        // towards +x.
        Body(Box("slope", P(30, 2, 0), P(5, 0.25, 2), rotation: Turn(0, 0, 1, -0.35)), 0);
        // 0.1 is the inertia of a solid sphere, 0.4 * mass * radius² = 0.4 * 1 * 0.25, in place of
        // the cube default.
        return Body(Sphere("ball", P(26, 4.4, 0), 0.5), 1, inertia: 0.1);
    }
}
