namespace Client.Tests.Social;

/// <summary>
/// The head-portrait manager is one live instance on the event bus, and its tests live in two collections (the shell's
/// and the script host's) that run side by side: each holds this gate while its manager exists.
/// </summary>
internal static class PortraitGate
{
    private static readonly SemaphoreSlim _gate = new(1, 1);

    public static async Task EnterAsync()
    {
        if (!await _gate.WaitAsync(TimeSpan.FromMinutes(2)))
        {
            throw new TimeoutException("another portrait test held the gate for two minutes");
        }
    }

    public static void Enter()
    {
        if (!_gate.Wait(TimeSpan.FromMinutes(2)))
        {
            throw new TimeoutException("another portrait test held the gate for two minutes");
        }
    }

    public static void Leave() => _gate.Release();
}
