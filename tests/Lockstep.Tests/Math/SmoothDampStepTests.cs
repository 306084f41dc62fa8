/*
 * Checks that the SmoothDamp overloads without a step length give the same position and velocity
 * as the full overload fed with LTime.deltaTime. The frame rate is static state, so the class
 * joins the world collection and restores the rate afterwards.
 */
using Lockstep.Tests.World;
using yvLockstep;

namespace Lockstep.Tests.Math;

[Collection(LockstepWorldCollection.Name)]
public sealed class SmoothDampStepTests : IDisposable
{
    /// <summary>
    /// xUnit calls this after each case, so the 18 set by one case does not leak into the next
    /// test.
    /// </summary>
    public void Dispose() => LTime.targetFrameRate = 16;

    [Theory]
    [InlineData(16u)]
    [InlineData(18u)]
    public void The_short_overloads_step_by_the_simulation_clock(uint frameRate)
    {
        LTime.targetFrameRate = frameRate;
        var target = new FVector2(FScalar.FromRaw(10240), FScalar.FromRaw(-5120));
        var smoothTime = FScalar.FromRaw(512);

        var limitedVelocity = FVector2.zero;
        // Each call writes its velocity back through ref, so both sides need their own variable
        // starting at zero.
        var expectedLimitedVelocity = FVector2.zero;
        var limited = FVector2.SmoothDamp(FVector2.zero, target, ref limitedVelocity, smoothTime, FScalar.one);
        var expectedLimited = FVector2.SmoothDamp(FVector2.zero, target, ref expectedLimitedVelocity, smoothTime, FScalar.one, LTime.deltaTime);

        var freeVelocity = FVector2.zero;
        var expectedFreeVelocity = FVector2.zero;
        var free = FVector2.SmoothDamp(FVector2.zero, target, ref freeVelocity, smoothTime);
        var expectedFree = FVector2.SmoothDamp(FVector2.zero, target, ref expectedFreeVelocity, smoothTime, FScalar.maxValue, LTime.deltaTime);

        Assert.Equal((expectedLimited, expectedLimitedVelocity), (limited, limitedVelocity));
        Assert.Equal((expectedFree, expectedFreeVelocity), (free, freeVelocity));
        // Shows that the speed limit takes effect with this target; otherwise an overload that
        // dropped the limit could pass unnoticed.
        Assert.NotEqual(limited, free);
    }
}
