/*
 * Gives each test a clean static 3D world and short helpers to fill and step it. Creating an
 * instance resets the logic world, the clock and the physics, and disposing it does so again, so
 * it belongs in a using statement that covers the whole test. The static helpers then build an
 * object, add a collider and optionally a body, taking plain doubles that are converted to fixed
 * point.
 */
using yvLockstep;

namespace Lockstep.Tests.Physics3D;

/// <summary>
/// A fresh 3D world over a fresh logic world. The 3D world, the detectors and the logic registry are
/// static, so every test that uses them runs in the lockstep world's serial collection.
/// </summary>
public sealed class Physics3DWorld : IDisposable
{
    /// <summary>
    /// Test classes that touch the static world must carry this exact name, since xUnit serialises
    /// by collection name.
    /// </summary>
    public const string Collection = "Lockstep world";

    public Physics3DWorld()
    {
        Game.Reset();
        LTime.Reset();
        LPhysics3D.ResetAll();
    }

    public void Dispose()
    {
        Game.Reset();
        LPhysics3D.ResetAll();
        LTime.Reset();
    }

    /// <summary>
    /// Goes through float and then to steps of 1/1024, so a value such as 0.35 is only
    /// approximated.
    /// </summary>
    public static FScalar S(double value) => FScalar.FromFloat((float)value);

    public static FVector3 P(double x, double y, double z) => new(S(x), S(y), S(z));

    /// <summary>
    /// The axis must have unit length, because it is scaled by the sine of the half angle without
    /// being normalised. An angle of -0.35 about z gives z = -0.174 and w = 0.985.
    /// </summary>
    public static FQuaternion Turn(double ax, double ay, double az, double radians)
    {
        double s = System.Math.Sin(radians / 2);
        return new FQuaternion(S(ax * s), S(ay * s), S(az * s), S(System.Math.Cos(radians / 2)));
    }

    public static void Step(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            // Physics runs before the clock advances, so a step sees the index of the frame it
            // belongs to.
            LPhysics3D.StepSimulation();
            LTime.Tick();
        }
    }

    public static LGameObject Object(string name, FVector3 position, int layer = 0, FQuaternion? rotation = null)
    {
        var gameObject = new LGameObject(name) { layer = layer };
        // The pose is set before a collider is added, so the component starts out on an object
        // that is already in place.
        gameObject.transform3d.position = position;
        if (rotation is { } r)
        {
            gameObject.transform3d.rotation = r;
        }

        return gameObject;
    }

    public static LSphereCollider3D Sphere(string name, FVector3 position, double radius, int layer = 0)
    {
        var collider = Object(name, position, layer).AddComponent<LSphereCollider3D>();
        collider.radius = S(radius);
        return collider;
    }

    public static LBoxCollider3D Box(string name, FVector3 position, FVector3 halfSize, int layer = 0, FQuaternion? rotation = null)
    {
        var collider = Object(name, position, layer, rotation).AddComponent<LBoxCollider3D>();
        // Half extents: (5, 0.5, 5) makes a box 10 by 1 by 10.
        collider.halfsize = halfSize;
        return collider;
    }

    public static LCapsuleCollider3D Capsule(string name, FVector3 position, double radius, double halfHeight, int layer = 0,
        FQuaternion? rotation = null)
    {
        var collider = Object(name, position, layer, rotation).AddComponent<LCapsuleCollider3D>();
        collider.radius = S(radius);
        collider.halfhight = S(halfHeight);
        return collider;
    }

    /// <summary>A body with the usual settings of a small game object; a mass of zero makes it static.</summary>
    public static LRigidBody Body(LCollider3D collider, double mass, double inertia = 0, double gravity = -9.8)
    {
        var body = collider.gameObject!.AddComponent<LRigidBody>();
        // Without a positive inertia every axis gets mass / 6, the value for a solid cube of side
        // 1, whatever the collider's shape. A mass of 1 gives about 0.167, and a mass of 0 gives
        // 0.
        double i = inertia > 0 ? inertia : mass / 6;
        body.SetMassProps(FDouble.FromDouble(mass), new FDVector3(FDouble.FromDouble(i), FDouble.FromDouble(i), FDouble.FromDouble(i)));
        body.SetGravity(new FDVector3(FDouble.zero, FDouble.FromDouble(gravity), FDouble.zero));
        body.m_Friction = FDouble.FromDouble(0.5);
        body.SetDamping(FDouble.FromDouble(0.05), FDouble.FromDouble(0.1));
        body.SetSleepingThresholds(FDouble.FromDouble(0.8), FDouble.FromDouble(1.0));
        // Adding the component does not set this here; the link from collider to body is made by
        // hand.
        collider.rigidBody = body;
        return body;
    }
}
