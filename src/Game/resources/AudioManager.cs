using Engine.Diagnostics;

namespace Client.Resources;

/// <summary>
/// Where the client plays its audio templates. Playback is not there yet: every request starts nothing and says so,
/// and the first one is logged, so that a silent room is never mistaken for a played one.
/// </summary>
public static class AudioManager
{
    /// <summary>The answer of a request that started nothing.</summary>
    public const int NothingStarted = 0;

    private static int _logged;

    /// <summary>Starts nothing: returns <see cref="NothingStarted"/> and logs that once per process.</summary>
    public static int Play(int audioId, int playType)
    {
        if (Interlocked.Exchange(ref _logged, 1) == 0)
        {
            Log.Warning("audio {0} (play type {1}) not played: the client has no audio playback yet, so nothing started", audioId, playType);
        }

        return NothingStarted;
    }
}
