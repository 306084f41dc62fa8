/*
 * Checks how the transforms of an LGameObject store pose and report changes, in raw fixed-point
 * numbers where 1024 is one. The tests build small parent and child trees, set one property, and
 * read back the raw pose and the collider dirty flags. Raw, RawOf and At keep the numbers exact,
 * so no assertion needs a tolerance. No frame is ticked: every expected effect is there as soon as
 * the setter returns.
 */
using Lockstep.Tests.World;
using yvLockstep;

namespace Lockstep.Tests.Transforms;

[Collection(LockstepWorldCollection.Name)]
public sealed class LTransformTests : IDisposable
{
    private readonly TestWorld world = new(play: false);

    public void Dispose() => world.Dispose();

    private static FVector2 Raw(int x, int y) => new(FScalar.FromRaw(x), FScalar.FromRaw(y));

    private static (int, int) RawOf(FVector2 v) => (v.x.rawValue, v.y.rawValue);

    /// <summary>
    /// Position is set before the parent, and both are in world terms, so x and y stay the object's
    /// world position however the parent is placed or turned. The 2D dirty flag is cleared last
    /// because the setters above may raise it, and the tests must see only what their own step
    /// raises.
    /// </summary>
    private static LGameObject At(string name, int x, int y, LGameObject? parent = null)
    {
        var gameObject = new LGameObject(name);
        gameObject.transform.position = Raw(x, y);
        gameObject.parent = parent;
        gameObject.ClearColliderDirty2D();
        return gameObject;
    }

    [Fact]
    public void A_fresh_object_is_unrotated_at_the_origin()
    {
        var gameObject = new LGameObject("fresh");
        var transform = gameObject.transform;

        Assert.True(transform.NoRotation);
        Assert.False(transform.RotationDirty);
        Assert.Equal((1024, 0), RawOf(transform.rotation));
        Assert.Equal((1024, 1024), RawOf(transform.scale));
        Assert.Equal((0, 0), RawOf(transform.position));
        Assert.Equal(FQuaternion.identity, gameObject.transform3d.rotation);
        Assert.Same(gameObject.transform, gameObject.GetAllComponents()[0]);
        Assert.Same(gameObject.transform3d, gameObject.GetAllComponents()[1]);
    }

    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("rotation, not normalised")]
    public void Setting_the_current_value_touches_nothing(string what)
    {
        var parent = At("parent", 0, 0);
        var child = At("child", 1024, 0, parent);
        child.ClearColliderDirty2D();

        switch (what)
        {
            case "position":
                parent.transform.position = parent.transform.position;
                break;
            case "rotation":
                parent.transform.rotation = Raw(1024, 0);
                break;
            default:
                // Normalising (2048, 0) gives (1024, 0), the rotation already held, so the
                // comparison with the current value has to come after normalising for nothing to
                // be marked.
                parent.transform.rotation = Raw(2048, 0);
                break;
        }

        Assert.False(parent.colliderDirty2D);
        Assert.False(child.colliderDirty2D);
        Assert.True(parent.transform.NoRotation);
    }

    [Fact]
    public void Turning_a_parent_carries_the_child_position_but_not_its_rotation()
    {
        var parent = At("parent", 0, 0);
        var child = At("child", 1024, 0, parent);

        // A quarter turn: the child's offset (1024, 0) from the parent becomes (0, 1024), while
        // its own rotation stays (1024, 0). Both objects are marked, since the child's position
        // changed too.
        parent.transform.rotation = Raw(0, 1024);

        Assert.Equal((0, 1024), RawOf(child.transform.position));
        Assert.Equal((1024, 0), RawOf(child.transform.rotation));
        Assert.True(parent.colliderDirty2D);
        Assert.True(child.colliderDirty2D);
        Assert.False(parent.transform.NoRotation);
        Assert.True(parent.transform.RotationDirty);
    }

    [Theory]
    [InlineData(2048, 3072)]
    [InlineData(-5, 7)]
    [InlineData(0, -1024)]
    public void Moving_a_parent_moves_every_descendant_by_the_same_offset(int dx, int dy)
    {
        var root = At("root", 100, 200);
        var child = At("child", 1500, -300, root);
        var grandchild = At("grandchild", -4000, 9000, child);

        root.transform.position = Raw(100 + dx, 200 + dy);

        Assert.Equal((1500 + dx, -300 + dy), RawOf(child.transform.position));
        Assert.Equal((-4000 + dx, 9000 + dy), RawOf(grandchild.transform.position));
    }

    /// <summary>
    /// Each row gives the vector set, the stored right vector and the forward vector, which is
    /// right turned a quarter: (-y, x). Fixed-point rounding shows in the second row, where 3072
    /// normalises to 1023 and not 1024. A zero vector has no direction and stays zero.
    /// </summary>
    [Theory]
    [InlineData(0, 2048, 0, 1024, -1024, 0)]
    [InlineData(3072, 0, 1023, 0, 0, 1023)]
    [InlineData(0, -7, 0, -1024, 1024, 0)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void Rotation_is_stored_normalised_and_gives_right_and_forward(int x, int y, int rx, int ry, int fx, int fy)
    {
        var transform = new LGameObject("turned").transform;
        transform.rotation = Raw(x, y);
        Assert.Equal((rx, ry), RawOf(transform.rotation));
        Assert.Equal((rx, ry), RawOf(transform.right));
        Assert.Equal((fx, fy), RawOf(transform.forward));
    }

    [Fact]
    public void Local_position_of_a_root_is_its_position()
    {
        var root = At("root", 10, 20);
        Assert.Equal((10, 20), RawOf(root.transform.localPosition));
        root.transform.localPosition = Raw(30, 40);
        Assert.Equal((30, 40), RawOf(root.transform.position));
    }

    [Fact]
    public void Local_position_is_measured_in_the_parents_turned_frame()
    {
        var parent = At("parent", 1024, 1024);
        parent.transform.rotation = Raw(0, 1024);
        var child = At("child", 1024, 3072, parent);

        // The parent's x axis points along world y, so the world offset (0, 2048) reads as (2048,
        // 0) locally. Going back, local (0, 1024) is the world offset (-1024, 0), which puts the
        // child at (0, 1024).
        Assert.Equal((2048, 0), RawOf(child.transform.localPosition));
        child.transform.localPosition = Raw(0, 1024);
        Assert.Equal((0, 1024), RawOf(child.transform.position));
        Assert.Equal((2048, 2048), RawOf(parent.transform.TransformPoint(Raw(1024, -1024))));
    }

    [Fact]
    public void Changing_the_3D_pose_marks_the_3D_colliders_dirty()
    {
        var gameObject = new LGameObject("body");
        var transform = gameObject.transform3d;

        transform.position = transform.position;
        transform.rotation = FQuaternion.identity;
        Assert.False(gameObject.colliderDirty3D);

        transform.position = new FVector3(FScalar.one, FScalar.zero, FScalar.zero);
        Assert.True(gameObject.colliderDirty3D);
        Assert.True(LPhysics3D.collidersDirty);

        gameObject.ClearColliderDirty3D();
        // Normalises to the identity already held, so the flag stays down. The next rotation, (0,
        // 2, 0, 0), is a real change and is stored as (0, 1, 0, 0).
        transform.rotation = new FQuaternion(FScalar.zero, FScalar.zero, FScalar.zero, FScalar.two);
        Assert.False(gameObject.colliderDirty3D);
        transform.rotation = new FQuaternion(FScalar.zero, FScalar.two, FScalar.zero, FScalar.zero);
        Assert.True(gameObject.colliderDirty3D);
        Assert.Equal(new FQuaternion(FScalar.zero, FScalar.one, FScalar.zero, FScalar.zero), transform.rotation);
    }
}
