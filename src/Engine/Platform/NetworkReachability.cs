namespace Engine.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>
/// How the device reaches the network. A setting rather than a probe: local network unless told otherwise, and a
/// change is seen at once by every thread, so each branch of the code that asks can be reached.
/// </summary>
public static class NetworkStatus
{
    private static int _reachability = (int)NetworkReachability.ReachableViaLocalAreaNetwork;

    public static NetworkReachability Reachability
    {
        get => (NetworkReachability)Volatile.Read(ref _reachability);
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "not a reachability");
            }

            Volatile.Write(ref _reachability, (int)value);
        }
    }
}
