/*
 * Tests the loose grid that sorts 3D colliders into cubic cells 16 units wide and limits which
 * pairs are tried. Some cases call the grid and its cells directly; the others place spheres in a
 * fresh world and step it, because a moved collider is refiled and an emptied cell pooled during
 * the step. Cells are pooled objects, so identity checks tell a reused cell from a new one.
 */
using yvLockstep;
using static Lockstep.Tests.Physics3D.Physics3DWorld;

namespace Lockstep.Tests.Physics3D;

[Collection(Physics3DWorld.Collection)]
public class LooseGridTests
{
    /// <summary>
    /// FScalar has 1024 raw units to one, so a cell spans 16384. Cells round downwards, except that
    /// the raw values -1 and -15 still land in cell 0 and -16 is the first one here to give -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(16383, 0)]
    [InlineData(16384, 1)]
    [InlineData(-16384, -1)]
    [InlineData(-1, 0)]
    [InlineData(-15, 0)]
    [InlineData(-16, -1)]
    [InlineData(40000, 2)]
    public void CellOfAPoint(int rawX, int cellX)
    {
        var grid = new LooseGrid3D();
        LooseGrid3D.GridPosition3D gp = grid.ComputeGridPosition(new FVector3(FScalar.FromRaw(rawX), FScalar.zero, FScalar.FromRaw(-16384)));
        Assert.Equal(new LooseGrid3D.GridPosition3D(cellX, 0, -1), gp);
    }

    [Fact]
    public void GridPositionHashMatchesTheKitsFormula()
    {
        var gp = new LooseGrid3D.GridPosition3D(3, -2, 7);
        // The weights are 31 squared, 31 and 1, so this position hashes to 2883 - 62 + 7 + 506447
        // = 509275.
        Assert.Equal(3 * 961 - 2 * 31 + 7 + 506447, gp.GetHashCode());
    }

    [Fact]
    public void EmptiedCellIsRemovedByTheBoundsPassAndReused()
    {
        using var world = new Physics3DWorld();
        LSphereCollider3D only = Sphere("only", P(1, 1, 1), 1);
        Step();
        LooseGrid3D.Cell3D first = only.cell!;
        // Moves from cell 0 to cell 1 on x, which leaves the first cell empty.
        only.gameObject!.transform3d.position = P(17, 1, 1);
        Step();
        Assert.Equal(1, LPhysics3D.m_grid.Count);
        Assert.Equal(1, LPhysics3D.m_grid.pooledCount);
        only.gameObject.transform3d.position = P(40, 1, 1);
        Step();
        // The pooled cell is the same object under a new position, so a cell reference kept across
        // steps may come to stand for another place.
        Assert.Same(first, only.cell);
        Assert.Equal(new LooseGrid3D.GridPosition3D(2, 0, 0), only.cell!.gp);
    }

    [Fact]
    public void AWorldBuiltAgainReusesTheCellsAndFilesAColliderEnteredAgain()
    {
        using var world = new Physics3DWorld();
        LSphereCollider3D only = Sphere("only", P(1, 1, 1), 1);
        Step();
        LooseGrid3D.Cell3D first = only.cell!;
        LPhysics3D.ResetKeepingPools();
        Assert.Equal(0, LPhysics3D.m_grid.Count);
        Assert.Equal(1, LPhysics3D.m_grid.pooledCount);
        Assert.Null(only.cell);
        // Filing happens within this call; no step is needed before the collider has a cell.
        LPhysics3D.AddCollider(only);
        Assert.Same(first, only.cell);
        Assert.Same(only, first.colliders[0]);
        LPhysics3D.ResetAll();
        Assert.Equal(0, LPhysics3D.m_grid.pooledCount);
    }

    [Fact]
    public void ACopiedColliderIsFiledIntoTheGridAndKeepsItsOwnTouches()
    {
        using var world = new Physics3DWorld();
        LSphereCollider3D original = Sphere("original", P(1, 1, 1), 1);
        Step();

        // A copy comes over enabled without an enable call of its own; it joins the world when it is enabled again.
        LSphereCollider3D copy = original.gameObject!.Clone().GetComponent<LSphereCollider3D>()!;
        // Switching off and on again makes the enable call happen.
        copy.enabled = false;
        copy.enabled = true;
        Step();

        Assert.NotSame(original.m_touchings, copy.m_touchings);
        // Both spheres stand at the same spot, so they share a cell and touch, and each list must
        // name the other sphere.
        Assert.Same(original.cell, copy.cell);
        Assert.Equal((1, 1), (original.m_touchings.Count, copy.m_touchings.Count));
        Assert.Same(copy, original.m_touchings[0].other);
        Assert.Same(original, copy.m_touchings[0].other);
    }

    /// <summary>
    /// Sphere a is in cell (0, 0, 0). The first two rows put b in an adjacent cell; x = 33 is two
    /// cells away, and no touch is expected there although spheres of radius 30 overlap.
    /// </summary>
    [Theory]
    [InlineData(1.0, 17.0, 17.0, true)]
    [InlineData(-1.0, 1.0, 1.0, true)]
    [InlineData(33.0, 1.0, 1.0, false)]
    public void NeighbourCellsArePairedOnceWhenTheirBoundsMeet(double x, double y, double z, bool paired)
    {
        using var world = new Physics3DWorld();
        LSphereCollider3D a = Sphere("a", P(15, 15, 15), 30);
        Sphere("b", P(x, y, z), 30);
        Step();
        Assert.Equal(paired, a.m_touchings.Count == 1);
    }

    [Fact]
    public void CellsWhoseBoundsOnlyTouchIntersect()
    {
        var a = new LooseGrid3D.Cell3D { min = P(0, 0, 0), max = P(16, 16, 16) };
        var b = new LooseGrid3D.Cell3D { min = P(16, 0, 0), max = P(32, 16, 16) };
        // One raw unit past 16 is the smallest possible gap, which pins the comparison as
        // inclusive.
        var c = new LooseGrid3D.Cell3D { min = new FVector3(FScalar.FromRaw(16 * 1024 + 1), FScalar.zero, FScalar.zero), max = P(32, 16, 16) };
        Assert.True(a.Intersects(b));
        Assert.False(a.Intersects(c));
    }
}
