/*
 * Checks that a projectile built from pooled parts cannot be told from a new one. Each reuse test
 * ends a shot with Release, runs a frame so that its parts go back to the pool, and then fires two
 * equal shots: the first takes the pooled parts and the second is newly made. Reflection turns the
 * fields of both into text, and the texts must match.
 */
using System.Collections;
using System.Reflection;
using Client.Combat;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Combat.ProjectileWorld;

namespace Client.Tests.Combat;

/// <summary>Shots that reuse the logic objects and views of ended ones.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ProjectilePoolTests(SampleBundles bundles) : IDisposable
{
    private readonly ProjectileWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The first shot is of another kind and is dirtied before its release, so a value that is not
    /// reset shows up against the new shot. The ids must still be consecutive, as if both objects
    /// were new.
    /// </summary>
    [Fact]
    public void A_shot_on_a_reused_object_takes_a_fresh_id_and_carries_nothing_of_the_last_shot()
    {
        var first = world.Fire(At(5, 5), FVector2.right, 30, ActiveType.linear, ActiveType.DelayAttack);
        Dirty(first);
        uint firstId = first.gameObject!.GetInstanceID();
        first.Release();
        world.Frame();

        var reused = world.Fire(At(8, 8), FVector2.forward, 40, ActiveType.Track);
        var made = world.Fire(At(8, 8), FVector2.forward, 40, ActiveType.Track);

        Assert.Same(first, reused);
        Assert.NotSame(reused, made);
        Assert.True(reused.gameObject!.GetInstanceID() > firstId);
        Assert.Equal(reused.gameObject.GetInstanceID() + 1, made.gameObject!.GetInstanceID());
        Assert.Equal(Components(made), Components(reused));
        Assert.Equal(Fields(made), Fields(reused));
        Assert.Equal(Fields(made.movement!), Fields(reused.movement!));
        Assert.True(reused.collider!.enabled);
    }

    [Fact]
    public void An_ended_shot_leaves_its_collider_out_of_the_physics_and_its_object_waits_with_the_two_parts_of_its_kind()
    {
        var shot = world.Fire(At(5, 5), FVector2.right, 30);
        var collider = shot.collider!;
        var go = shot.gameObject!;
        world.Frame();
        bool foundLive = Found(collider);
        // The idle count is compared with its value before the release, so objects already waiting
        // in the pool do not matter.
        int idle = ProjectileManager.IdleObjects;
        shot.Release();
        world.Frame();

        Assert.True(foundLive);
        Assert.False(Found(collider));
        Assert.Null(collider.gameObject);
        Assert.Equal(idle + 1, ProjectileManager.IdleObjects);
        Assert.Equal([nameof(LTransform2D), nameof(LTransform3D), nameof(LProjectile), nameof(LMovement)], Parts(go));
    }

    [Fact]
    public void The_collider_an_ended_shot_gave_up_serves_the_next_shot_of_its_shape_as_a_new_one_would()
    {
        var first = world.Fire(At(5, 5), FVector2.right, 30);
        var given = (LCircleCollider2D)first.collider!;
        world.Frame();
        // These changes would keep the collider from being found at the shot's place. The last
        // check, Found, therefore needs the centre and the enabled flag restored and the collider
        // back in the physics.
        given.center = At(2, 2);
        given.m_NativeBindId = 9;
        given.enabled = false;
        first.Release();
        world.Frame();

        var reused = world.Fire(At(5, 5), FVector2.right, 30);
        var made = world.Fire(At(5, 5), FVector2.right, 30);

        Assert.Same(given, reused.collider);
        Assert.Same(reused.gameObject, given.gameObject);
        Assert.Equal(ColliderFields(made.collider!), ColliderFields(given));
        Assert.Equal(Components(made), Components(reused));
        Assert.True(Found(given));
    }

    // Everything a shot's life can change, set away from a new projectile's values.
    private static void Dirty(LProjectile p)
    {
        // A field added to LProjectile or LMovement should be changed here too. If it still holds
        // its starting value, the comparison passes even when reuse fails to reset it.
        p.Velocity = new FScalar(9);
        p.RotateSpeed = new FScalar(1);
        p.Acceleration = new FScalar(2);
        p.MaxRotateSpeed = new FScalar(3);
        p.MinRotateSpeed = new FScalar(-3);
        p.SetTargetLifeTeam(LifeTeam.Hero);
        p.ThroughLevel = 4;
        p.hitPos = At(1, 2);
        p.Sign = 7;
        p.ShowModel = false;
        p.HitEffect = "boom";
        p.HitSole = true;
        p.SoleHits = [3, 4];
        p.ObstacleReflect = 2;
        p.NoImpassable = true;
        p.IsParabola = true;
        p.OnModelLoaded = _ => { };
        p.OnHit += _ => { };
        p.AddExParam("DelayAttack", [1, 2, 3, 4]);
        var move = p.movement!;
        move.Speed = new FScalar(5);
        move.SpeedAddition = new FScalar(2);
        move.Teleport = At(3, 3);
        move.EnableCollision = true;
        move.CollisionMask = 0xff;
        move.Dir = FVector2.forward;
        move.Radius = FScalar.one;
        move.Offset = At(1, 1);
        move.DetourFrame = 3;
        move.DetourClockwise = -1;
        move.PassiveShift = At(2, 2);
        move.EPIE = new GGEPIE();
        p.collider!.enabled = false;
    }

    /// <summary>
    /// Searches all layers within one unit of (5, 5), so it only suits shots fired there that have
    /// hardly moved. The buffer holds 16 hits.
    /// </summary>
    private static bool Found(LCollider2D collider)
    {
        var found = new LCollider2D[16];
        int count = LPhysics2D.OverlapCircleNonAlloc(At(5, 5), FScalar.one, found, uint.MaxValue, true);
        return found.Take(count).Contains(collider);
    }

    private static string[] Components(LProjectile p) => Parts(p.gameObject!);

    // The fields of the collider's own type and of the shared collider and behaviour parts.
    private static string[] ColliderFields(LCollider2D collider) =>
        [.. Fields(collider), .. FieldsOf(typeof(LCollider2D), collider), .. FieldsOf(typeof(LBehavior), collider)];

    /// <summary>
    /// DeclaredOnly leaves out inherited fields, which is why ColliderFields asks for each base
    /// type by name.
    /// </summary>
    private static IEnumerable<string> FieldsOf(Type type, object component) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Select(f => f.Name + "=" + Shown(f.GetValue(component)));

    private static string[] Parts(LGameObject go)
    {
        var components = go.GetAllComponents();
        var names = new string[components.Count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = components[i].GetType().Name;
        }

        return names;
    }

    // Every field the type declares, as a comparable text: values as they are, collections by content, delegates by
    // their count, and other objects by whether they are there.
    private static string[] Fields(object component) =>
        [.. component.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Select(f => f.Name + "=" + Shown(f.GetValue(component)))];

    /// <summary>
    /// The order of the cases matters: a string is also a sequence and must be caught before
    /// IEnumerable. A null list gives "none" and an empty one "[]", so the two count as different.
    /// Other objects show only their type, because two shots rightly hold different instances, such
    /// as their own movement.
    /// </summary>
    private static string Shown(object? value) => value switch
    {
        null => "none",
        string text => text,
        Delegate d => "calls " + d.GetInvocationList().Length,
        IEnumerable items => "[" + string.Join(",", items.Cast<object?>().Select(Shown)) + "]",
        ValueType => value.ToString() ?? string.Empty,
        _ => "some " + value.GetType().Name,
    };
}
