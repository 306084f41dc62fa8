/*
 * Checks the order in which sprites are drawn when sorting groups enclose some of them. The
 * constructor sets up a 720 x 1560 screen and an orthographic camera at z -10. Each test builds a
 * small tree with the Sprite helper, runs one frame and reads the order from the widths of the
 * recorded rectangles. The null renderer keeps the calls, so no window is needed.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A sorting group draws its subtree as one blended item: nothing outside it lands between its members.</summary>
public sealed class SortingGroupTests
{
    private readonly NullRenderer _renderer = new();
    private readonly Host _host;
    private readonly Texture _texture = new("t", MemoryAssetSource.SolidPng(2, 2, Color.White));

    public SortingGroupTests()
    {
        _host = new Host(_renderer);
        _host.Screen.Resize(720, 1560);
        var camera = new GameObject("Camera", _host.World);
        camera.Transform.Position = new Vector3(0, 0, -10);
        var view = camera.AddComponent<Camera>();
        (view.Projection, view.OrthographicSize) = (Projection.Orthographic, 10);
    }

    /// <summary>
    /// Without a group the orders 0, 3 and 5 give b, loose, a. With a group, its own order is what
    /// meets the loose sprite's 3. In the tie at 3 the loose sprite at z 5 is farther from the
    /// camera than the group's sprites at z 1, so it is drawn first.
    /// </summary>
    public static TheoryData<int?, int, string> Orders => new()
    {
        // group order (none: no group), loose sprite's order -> drawing order of sprites a (group, order 5), b (group, order 0), loose
        { null, 3, "b loose a" },
        { 4, 3, "loose b a" },
        { 2, 3, "b a loose" },
        { 3, 3, "loose b a" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_group_sorts_as_one_item_by_its_own_order_and_its_members_by_theirs(int? groupOrder, int looseOrder, string drawn)
    {
        var root = new GameObject("Model", _host.World);
        root.Transform.Position = new Vector3(0, 0, 1);
        if (groupOrder is { } order)
        {
            root.AddComponent<SortingGroup>().SortingOrder = order;
        }

        Sprite("a", root.Transform, 5, z: 1);
        Sprite("b", root.Transform, 0, z: 1);
        Sprite("loose", null, looseOrder, z: 5);

        _host.Frame(0.02f);

        Assert.Equal(drawn, string.Join(' ', _renderer.Calls.Select(c => c.Rect.Width switch { 1f => "a", 2f => "b", _ => "loose" })));
    }

    [Fact]
    public void A_group_inside_a_group_sorts_among_the_outer_group_s_members()
    {
        // The inner group's 10 counts only against b's 5, so b comes before a. Against the loose
        // sprite's 3 the outer group's 2 decides, which puts both ahead of it.
        var outer = new GameObject("Window", _host.World);
        outer.AddComponent<SortingGroup>().SortingOrder = 2;
        var inner = new GameObject("Model", _host.World);
        inner.Transform.SetParent(outer.Transform, false);
        inner.AddComponent<SortingGroup>().SortingOrder = 10;
        Sprite("a", inner.Transform, 0, z: 1);
        Sprite("b", outer.Transform, 5, z: 1);
        Sprite("loose", null, 3, z: 1);

        _host.Frame(0.02f);

        Assert.Equal([2f, 1f, 3f], _renderer.Calls.Select(c => c.Rect.Width));
    }

    [Fact]
    public void A_disabled_group_leaves_its_members_to_sort_on_their_own()
    {
        var root = new GameObject("Model", _host.World);
        var group = root.AddComponent<SortingGroup>();
        group.SortingOrder = 10;
        Sprite("a", root.Transform, 5, z: 1);
        Sprite("loose", null, 7, z: 1);

        // Were the group still in force, its 10 would put a after the loose sprite's 7; with it
        // off, a's own 5 comes first.
        group.Enabled = false;
        _host.Frame(0.02f);

        Assert.Equal([1f, 3f], _renderer.Calls.Select(c => c.Rect.Width));
    }

    // Each sprite's width names it in the recorded calls: a is 1, b is 2, the loose one 3 units wide.
    private void Sprite(string name, Transform? parent, int order, float z)
    {
        var go = new GameObject(name, _host.World);
        // A null parent leaves the sprite at the top level, outside any group. The position is set
        // after the parent, so attaching cannot alter it.
        go.Transform.SetParent(parent, false);
        go.Transform.Position = new Vector3(0, 0, z);
        var sprite = go.AddComponent<SpriteRenderer>();
        (sprite.Texture, sprite.SortingOrder) = (_texture, order);
        sprite.Size = new Vector2(name switch { "a" => 1, "b" => 2, _ => 3 }, 1);
    }
}
