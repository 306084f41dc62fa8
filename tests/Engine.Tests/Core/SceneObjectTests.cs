/*
 * Pins down the behaviour of scene objects in a World: lookup by path, tag and type, identity and
 * destruction, layers, transforms, sibling order and persistence. Each test builds a small tree,
 * mostly through the Child helper, and checks it directly. Destruction takes effect only when a
 * frame runs, so tests that destroy objects or clear the scene call host.Frame before checking the
 * result.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Core;

public sealed class SceneObjectTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no test sees objects, layer
    /// names or tags left in the world by another.
    /// </summary>
    private readonly Host host = new();

    private World World => host.World;

    [Fact]
    public void Objects_are_found_by_path_from_a_root_or_from_a_transform_inactive_ones_included()
    {
        var ui = new GameObject("UI", World);
        var panel = Child(ui, "Panel");
        var button = Child(panel, "Button");
        // Switching off the panel makes the button inactive in the hierarchy while its own flag
        // stays on, which the last two assertions tell apart. The lookups in between must still
        // find it.
        panel.SetActive(false);

        Assert.Same(button, World.Find("UI/Panel/Button"));
        Assert.Same(button, World.Find("/UI/Panel/Button"));
        Assert.Same(ui, World.Find("UI"));
        Assert.Same(button.Transform, ui.Transform.Find("Panel/Button"));
        Assert.Null(World.Find("UI/Panel/Missing"));
        Assert.Null(World.Find("Other/Panel"));
        Assert.Equal("UI/Panel/Button", button.Transform.GetPath());
        Assert.False(button.ActiveInHierarchy);
        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void Ids_are_unique_and_the_destroyed_test_turns_true_after_the_frame()
    {
        var a = new GameObject("A", World);
        var b = new GameObject("B", World);
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        // An object and its own transform are separate engine objects, so their ids must differ
        // too.
        Assert.NotEqual(a.InstanceId, a.Transform.InstanceId);

        // Destroy only marks the object: it still counts as alive until the frame has run, so code
        // later in the same frame can go on using it.
        EngineObject.Destroy(a);
        Assert.True(a.IsDestroying);
        Assert.True(EngineObject.IsAlive(a));
        host.Frame(0.1f);
        Assert.False(EngineObject.IsAlive(a));
        Assert.False(EngineObject.IsAlive(null));
        Assert.DoesNotContain(a, World.Roots);
    }

    /// <summary>
    /// The cases sit on both sides of each limit: 0 and 31 are accepted, -1 and 32 throw. A layer
    /// has to fit as one bit in a 32-bit mask.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(31, true)]
    [InlineData(-1, false)]
    [InlineData(32, false)]
    public void Layers_are_0_to_31(int layer, bool valid)
    {
        var go = new GameObject("L", World);
        if (valid)
        {
            go.Layer = layer;
            Assert.Equal(layer, go.Layer);
        }
        else
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = layer);
        }
    }

    [Fact]
    public void Layer_names_give_indices_and_masks_and_tags_find_objects()
    {
        World.Layers.SetName(5, "UI");
        World.Layers.SetName(9, "Hero");
        Assert.Equal(5, World.Layers.IndexOf("UI"));
        Assert.Equal("Default", World.Layers.NameOf(0));
        Assert.Equal(-1, World.Layers.IndexOf("Nothing"));
        // Each name contributes the bit of its index: 1 << 5 is 32 and 1 << 9 is 512, so the mask
        // is 544.
        Assert.Equal((1 << 5) | (1 << 9), World.Layers.MaskOf("UI", "Hero"));
        // IndexOf answers -1 for an unknown name, but a mask has no such value to spare, so MaskOf
        // throws.
        Assert.Throws<ArgumentException>(() => World.Layers.MaskOf("Nothing"));

        var hero = new GameObject("H", World) { Tag = "Player" };
        Assert.True(hero.CompareTag("Player"));
        Assert.Same(hero, World.FindWithTag("Player"));
        Assert.Equal(GameObject.UntaggedTag, new GameObject("X", World).Tag);
    }

    [Fact]
    public void World_values_follow_the_parent_chain_and_reparenting_keeps_the_world_pose_when_asked()
    {
        var parent = new GameObject("P", World);
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = Child(parent, "C");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The parent's scale turns (1, 0, 0) into (2, 0, 0), its 90 degree turn about Z makes that
        // (0, 2, 0), and its position adds 10 on X.
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(new Vector3(0, 0, 90), child.Transform.EulerAngles);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LossyScale);

        child.Transform.Position = new Vector3(10, 4, 0);
        // The same steps run backwards: (10, 4, 0) less the parent's position is (0, 4, 0), turned
        // back it is (4, 0, 0), and halved by the scale it is (2, 0, 0).
        AssertNear(new Vector3(2, 0, 0), child.Transform.LocalPosition);

        // With no second argument the world pose is kept, so the local position is rewritten to
        // (10, 4, 0) now that there is no parent.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(10, 4, 0), child.Transform.Position);
        Assert.Contains(child, World.Roots);

        // Here the local values are kept instead, so the object moves in the world: (10, 4, 0)
        // under this parent lands at (2, 20, 0).
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        AssertNear(new Vector3(10, 4, 0), child.Transform.LocalPosition);
        // Putting a parent under its own child would close a loop in the tree, so it is refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    /// <summary>
    /// The 200 and 300 rows require angles to come back as written and not as their negative
    /// equals, -160 and -60. X stays below 90 in these rows; past that, the same rotation can also
    /// be written with other angles.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(80, 10, 20)]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        var go = new GameObject("E", World);
        go.Transform.LocalEulerAngles = new Vector3(x, y, z);
        AssertNear(new Vector3(x, y, z), go.Transform.LocalEulerAngles, 0.01f);
    }

    [Fact]
    public void Components_are_found_by_type_and_interface_and_only_component_types_can_be_added()
    {
        var root = new GameObject("R", World);
        var child = Child(root, "C");
        var probe = child.AddComponent<Probe>();
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        // Asking for a base class finds the derived component.
        Assert.Same(probe, child.GetComponent<Behaviour>());
        Assert.Single(root.GetComponentsInChildren<Probe>());
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(string)));
        // Transform is refused although it is a component type, since a new object already has
        // one.
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(Transform)));
    }

    [Fact]
    public void Sibling_order_can_be_read_and_changed_for_children_and_roots()
    {
        var parent = new GameObject("P", World);
        var a = Child(parent, "A");
        var b = Child(parent, "B");
        var c = Child(parent, "C");
        // Moving C from index 2 to 0 shifts the others up by one, so A becomes 1 and B becomes 2.
        c.Transform.SetSiblingIndex(0);
        Assert.Equal(["C", "A", "B"], parent.Transform.Children.Select(t => t.GameObject.Name));
        Assert.Equal(2, b.Transform.GetSiblingIndex());
        Assert.Same(c.Transform, parent.Transform.GetChild(0));

        var other = new GameObject("Q", World);
        // Roots are ordered in the same way: Q goes to the front and pushes P from 0 to 1.
        other.Transform.SetSiblingIndex(0);
        Assert.Equal(0, other.Transform.GetSiblingIndex());
        Assert.Equal(1, parent.Transform.GetSiblingIndex());
        Assert.Same(a, World.Find("P/A"));
    }

    [Fact]
    public void Persistent_roots_survive_a_scene_clear()
    {
        var keep = new GameObject("GameClient", World);
        World.MarkPersistent(keep);
        var scene = new GameObject("Room", World);
        World.ClearScene();
        host.Frame(0.1f);
        Assert.False(keep.IsDestroyed);
        Assert.True(scene.IsDestroyed);
        // Only a root can be marked persistent, so an object under one is refused even though its
        // root is already kept.
        Assert.Throws<InvalidOperationException>(() => World.MarkPersistent(Child(keep, "Inner")));
    }

    /// <summary>
    /// The new object keeps its default local pose, so it starts at the parent's origin and takes
    /// on the parent's rotation and scale.
    /// </summary>
    private GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, World);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }

    /// <summary>
    /// Compares by distance to absorb float rounding. Used on angles it compares plain numbers, so
    /// 0 and 360 would count as far apart.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
