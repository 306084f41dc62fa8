/*
 * Runs a chain of fixed-point operations, folds raw result bits into one 64-bit hash and compares
 * it with a stored constant. Workload carries position, velocity, facing, point and life from step
 * to step, so a deviation in one step also feeds the later ones. One test compares runs inside the
 * same process, the other compares with the constant.
 */
using yvLockstep;

namespace Lockstep.Tests.Math;

// Every client must reach the same bits. A fixed digest of a mixed workload pins the results on every
// processor and runtime the tests run on; a change to any rounding rule changes it.
public class FixedPointDeterminismTests
{
    private const ulong ExpectedDigest = 3827740931923550644UL;

    [Fact]
    public void Same_inputs_give_the_same_digest_twice()
    {
        Assert.Equal(Workload(1000), Workload(1000));
        // One step fewer must change the digest, which shows that the last step really reaches it.
        Assert.NotEqual(Workload(1000), Workload(999));
    }

    [Fact]
    public void Mixed_workload_digest_is_fixed()
    {
        Assert.Equal(ExpectedDigest, Workload(1000));
    }

    private static ulong Workload(int steps)
    {
        ulong digest = 14695981039346656037UL;
        void Mix(int raw)
        {
            // FNV-1a over whole 32-bit words. The uint cast keeps a negative value's bits without
            // sign-extending into the upper half, and the product wraps at 64 bits.
            digest = (digest ^ (uint)raw) * 1099511628211UL;
        }

        FVector2 position = new(FScalar.FromRaw(-40960), FScalar.FromRaw(12345));
        FVector2 velocity = FVector2.zero;
        FVector2 facing = FVector2.right;
        FQuaternion spin = new(FScalar.zero, FScalar.zero, FScalar.FromRaw(724), FScalar.FromRaw(724));
        FVector3 point = new(FScalar.one, FScalar.two, FScalar.half);
        LuaLong life = 1_000_000;
        for (int step = 0; step < steps; step++)
        {
            // Runs from -5000 to 31963 raw, about -4.9 to 31.2 radians, so negative angles and
            // several full turns are covered.
            FScalar angle = FScalar.FromRaw(step * 37 - 5000);
            FVector2 target = new(FScalar.Cos(angle) * 20, FScalar.Sin(angle) * 20);
            // The step length is passed in, so the digest does not depend on LTime.
            position = FVector2.SmoothDamp(position, target, ref velocity, FScalar.half, FScalar.FromRaw(10240), FScalar.FromRaw(56));
            facing = FVector2.RotateTowards(facing, (target - position).normalized, FScalar.FromRaw(20));
            FScalar heading = FScalar.Atan2(facing.y, facing.x);
            FScalar root = FScalar.Sqrt(FScalar.Abs(position.x) + FScalar.one);
            FScalar ratio = position.y / (position.x == FScalar.zero ? FScalar.one : position.x);
            point = spin * point;
            FMatrix34 m = default;
            m.FromQuaternionTrams(new FQuatTrans(spin, new FVector3(position.x, position.y, FScalar.one)));
            FVector3 moved = m * point;
            // Integer part: at step 3, 3 * 15000 / 10000 truncates to 4. Dividing by -1 twice
            // restores life but takes the -1 divisor path.
            life = life - (new LuaLong(step) * new Fraction(15000)) % 977 + life / -1 / -1 % 100000;
            Mix(position.x.rawValue);
            Mix(position.y.rawValue);
            Mix(velocity.x.rawValue);
            Mix(facing.y.rawValue);
            Mix(heading.rawValue);
            Mix(root.rawValue);
            Mix(ratio.rawValue);
            Mix(FScalar.Tan(angle / 3).rawValue);
            Mix(FScalar.Log(FScalar.Abs(root) + FScalar.epsilon).rawValue);
            Mix(moved.x.rawValue ^ moved.y.rawValue ^ moved.z.rawValue);
            Mix((int)life.Value);
            Mix(FScalar.Parse(heading.ToString()).rawValue);
        }
        return digest;
    }
}
