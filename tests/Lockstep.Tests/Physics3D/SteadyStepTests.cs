using yvLockstep;
using static Lockstep.Tests.Physics3D.Physics3DWorld;

namespace Lockstep.Tests.Physics3D;

[Collection(Physics3DWorld.Collection)]
public class SteadyStepTests
{
    /// <summary>
    /// Once a pile has settled and every pool, list and grid cell has reached its size, a step allocates
    /// nothing. The runtime itself may allocate on this thread now and then while it swaps in recompiled code,
    /// so the steady state is the quietest of a few windows; a step that allocates allocates in every window.
    /// </summary>
    [Fact]
    public void ASettledPileStepAllocatesNothing()
    {
        using var world = new Physics3DWorld();
        Body(Box("floor", P(0, -0.5, 0), P(60, 0.5, 60)), 0);
        for (int i = 0; i < 200; i++)
        {
            int x = i % 10, z = i / 10 % 10, y = i / 100;
            FVector3 at = P((x - 4.5) * 1.1, 1 + y * 1.1, (z - 4.5) * 1.1 + (y % 2) * 0.3);
            Body(i % 2 == 0 ? Box($"box{i}", at, P(0.4, 0.4, 0.4)) : Sphere($"ball{i}", at, 0.4), 1);
        }

        Step(1000);
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Step(100);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(windows.Min() == 0, $"bytes allocated per 100 steps: {string.Join(", ", windows)}");
        Assert.True(LPhysics3D.m_manifolds.Count > 200, $"only {LPhysics3D.m_manifolds.Count} manifolds: the pile fell apart");
    }
}
