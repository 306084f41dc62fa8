/*
 * Checks the line segments and packed colours that LDebugDraw produces, both when it is called
 * directly and when colliders draw themselves into it. Drawing appends to m_Lines, and Lines turns
 * that buffer into plain tuples of doubles so that end points, order and colour can be compared
 * exactly. The buffer keeps growing until it is cleared, so a test that draws several times clears
 * it in between. xUnit builds a new instance for each case and disposes its scene afterwards.
 */
using Lockstep.Tests.World;
using yvLockstep;
using static Lockstep.Tests.Collision2D.Scene2D;

namespace Lockstep.Tests.Collision2D;

[Collection(LockstepWorldCollection.Name)]
public sealed class LDebugDrawTests : IDisposable
{
    private readonly Scene2D scene = new();
    private readonly LDebugDraw draw = new();

    public void Dispose() => scene.Dispose();

    private List<((double, double), (double, double), uint)> Lines() => draw.m_Lines.ToArrayForTest()
        .Select(l => ((l.V1.x.ToDouble(), l.V1.y.ToDouble()), (l.V2.x.ToDouble(), l.V2.y.ToDouble()), l.nColor))
        .ToList();

    [Theory]
    [InlineData(255, 0, 0, 255, 0xFF0000FFu)]
    [InlineData(1, 2, 3, 4, 0x01020304u)]
    [InlineData(0, 511, -1, 256, 0x00FFFF00u)] // green, blue and alpha keep their low byte
    public void Colours_pack_red_to_alpha_from_the_top_byte(int r, int g, int b, int a, uint expected)
    {
        Assert.Equal(expected, LDebugDraw.GetColor(r, g, b, a));
    }

    [Theory]
    [InlineData(LDebugDrawFlag.ColliderShape, 0xFFFF00FFu)]
    [InlineData(LDebugDrawFlag.ColliderTouching, 0x0000FFFFu)]
    [InlineData(LDebugDrawFlag.RecordOverlapCircle, 0x00FF00FFu)]
    [InlineData(LDebugDrawFlag.RecordRayCast, 0x00FF00FFu)]
    [InlineData(LDebugDrawFlag.Collider, 0xFFFFFFFFu)]
    [InlineData(LDebugDrawFlag.Collider | LDebugDrawFlag.ColliderShape, 0xFFFFFFFFu)]
    public void Each_flag_has_its_colour(LDebugDrawFlag flag, uint expected)
    {
        Assert.Equal(expected, LDebugDraw.GetColorby((int)flag));
    }

    [Fact]
    public void A_four_step_circle_is_a_diamond_through_the_axes()
    {
        draw.DebugDrawCircle(V(0, 0), F(1), 7u, 4);

        Assert.Equal(
            [((1, 0), (0, 1), 7u), ((0, 1), (-1, 0), 7u), ((-1, 0), (0, -1), 7u), ((0, -1), (1, 0), 7u)],
            Lines());
    }

    [Fact]
    public void A_box_outline_goes_round_its_corners()
    {
        // V(2, 1) acts as half extents, so the first corner is (10, 0) + (0, 2) + (-1, 0) = (9,
        // 2), and the next one flips only the y axis to give (11, 2).
        draw.DebugDrawOBB_2D(V(10, 0), V(2, 1), FVector2.forward, 5u);

        // x axis (0, 1) scaled by 2, y axis (-1, 0) scaled by 1.
        Assert.Equal(
            [((9, 2), (11, 2), 5u), ((11, 2), (11, -2), 5u), ((11, -2), (9, -2), 5u), ((9, -2), (9, 2), 5u)],
            Lines());
    }

    [Fact]
    public void Colliders_draw_what_the_flags_ask_for()
    {
        var circle = scene.Circle("c", 0, 0, 1);
        var box = scene.Box("b", 1, 0, 2, 2);
        // The step must run before the drawing, because it records the touch that ColliderTouching
        // turns into a segment.
        scene.Tick();

        circle.DebugDraw(draw, (int)LDebugDrawFlag.ColliderShape);
        Assert.Equal(12, draw.m_Lines.Count);
        Assert.All(Lines(), l => Assert.Equal(0xFFFF00FFu, l.Item3));

        draw.m_Lines.Clear();
        circle.DebugDraw(draw, (int)(LDebugDrawFlag.ColliderTouching | LDebugDrawFlag.Collider));
        var lines = Lines();
        // Index 0 joins the two centres in the touching colour, and the three segments from index
        // 13 on are white.
        Assert.Equal(1 + 6 + 6 + 3, lines.Count);
        Assert.Equal(((0, 0), (1, 0), 0x0000FFFFu), lines[0]);
        Assert.All(lines.Skip(13), l => Assert.Equal(0xFFFFFFFFu, l.Item3));

        draw.m_Lines.Clear();
        box.DebugDraw(draw, (int)LDebugDrawFlag.ColliderShape);
        // Four segments outline the box and four more outline its bounds, so index 4 starts the
        // bounds.
        Assert.Equal(8, draw.m_Lines.Count);
        Assert.Equal(((2, 1), (2, -1), 0xFFFF00FFu), Lines()[0]);
        Assert.Equal(((2, 1), (2, -1), 0xFFFF00FFu), Lines()[4]); // unturned: the bounds are the box itself
    }

    [Fact]
    public void A_turned_box_draws_its_axis_aligned_bounds_too()
    {
        var box = scene.Box("b", 0, 0, 2, 2);
        box.transform!.rotation = new FVector2(FScalar.FromRaw(724), FScalar.FromRaw(724));

        box.DebugDraw(draw, (int)LDebugDrawFlag.ColliderShape);

        // The first four segments are the turned outline. The half extent of the bounds is 2 * 724
        // / 1024, about 1.414, on both axes, hence the equal coordinates.
        var bounds = Lines().Skip(4).ToList();
        Assert.Equal(bounds[0].Item1.Item1, bounds[0].Item1.Item2);
        Assert.InRange(bounds[0].Item1.Item1, 1.41, 1.42);
    }
}
