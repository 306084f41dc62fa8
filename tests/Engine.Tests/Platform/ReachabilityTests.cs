/*
 * Sets the process-wide NetworkStatus.Reachability to each defined value and reads it back on this
 * thread and on a pool thread.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class ReachabilityTests
{
    [Fact]
    public async Task Each_reachability_reads_back_at_once_on_any_thread_and_local_network_is_the_default()
    {
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, NetworkStatus.Reachability);
        try
        {
            foreach (var value in Enum.GetValues<NetworkReachability>())
            {
                NetworkStatus.Reachability = value;
                Assert.Equal(value, NetworkStatus.Reachability);
                // The time limit turns a read that hangs into a failure.
                Assert.Equal(value, await Task.Run(() => NetworkStatus.Reachability).WaitAsync(TimeSpan.FromSeconds(10)));
            }

            // The value 7 is not a defined member, so the setter refuses it.
            Assert.Throws<ArgumentOutOfRangeException>(() => NetworkStatus.Reachability = (NetworkReachability)7);
        }
        finally
        {
            // The property is static, so a value left behind would leak into other tests.
            NetworkStatus.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }
}
