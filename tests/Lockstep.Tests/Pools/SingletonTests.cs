/*
 * Checks that Singleton builds its instance on first access, once even under a race, and keeps
 * nothing from a constructor that throws. Each nested type counts its constructor runs in a static
 * field that the tests read afterwards.
 */
using yvLockstep;

namespace Lockstep.Tests.Pools;

public class SingletonTests
{
    // Each case needs its own T: the instance lives for the whole test process.
    public sealed class Slow : Singleton<Slow>
    {
        public static int Constructed;

        public Slow()
        {
            // Interlocked, because a broken lock would let both threads in here, and that count
            // must not be lost.
            Interlocked.Increment(ref Constructed);
            // Holds construction open long enough for the second thread to arrive in the middle of
            // it.
            Thread.Sleep(50);
        }
    }

    public sealed class FailsOnce : Singleton<FailsOnce>
    {
        public static int Attempts;

        public FailsOnce()
        {
            if (Interlocked.Increment(ref Attempts) == 1)
            {
                throw new InvalidOperationException("first construction fails");
            }
        }
    }

    [Fact]
    public void Two_racing_threads_see_one_instance_constructed_once()
    {
        using var start = new Barrier(2);
        var seen = new object?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            start.SignalAndWait(TimeSpan.FromSeconds(10));
            seen[i] = Slow.Instance;
        })).ToArray();

        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            // A deadlock fails the test after ten seconds instead of hanging the run.
            Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        }

        Assert.NotNull(seen[0]);
        Assert.Same(seen[0], seen[1]);
        Assert.Same(seen[0], Slow.Instance);
        Assert.Equal(1, Slow.Constructed);
    }

    [Fact]
    public void A_failing_constructor_leaves_the_instance_unset_for_the_next_try()
    {
        // Throws matches the exact type, so the constructor's exception must arrive unwrapped.
        // This is attempt 1, the next access is attempt 2, and the last one reuses the instance.
        Assert.Throws<InvalidOperationException>(() => FailsOnce.Instance);
        var instance = FailsOnce.Instance;
        Assert.Same(instance, FailsOnce.Instance);
        Assert.Equal(2, FailsOnce.Attempts);
    }
}
