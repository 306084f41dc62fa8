/*
 * Sends the compass's sounds through one replaceable delegate, which by default plays the template
 * on the audio manager.
 */
using Client.Resources;

namespace Client.Shell.Compass;

/// <summary>The compass's sounds by audio template; tests listen instead.</summary>
public static class CompassAudio
{
    public const int TickTemplate = 307;
    public const int OpenTemplate = 9;
    public const int PauseTemplate = 10;
    public const int EnterTemplate = 11;

    /// <summary>
    /// The manager is looked up at each call, so loading this class does not touch it.
    /// </summary>
    private static readonly Action<int> _audioManager = static id => AudioManager.Instance.Play(id, KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_NONE);

    public static Action<int> Play { get; set; } = _audioManager;

    internal static void Reset() => Play = _audioManager;
}
