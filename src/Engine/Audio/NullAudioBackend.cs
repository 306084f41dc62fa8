namespace Engine.Audio;

/// <summary>
/// Plays nothing but keeps each voice's time on the frames it is given, so a clip that is not looped ends after
/// its length exactly as on a device; what depends on the end of a sound behaves the same without speakers.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public bool IsAudible => false;

    public IAudioVoice Play(AudioClip clip, bool loop, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new Voice(clip.Length);
    }

    public void Dispose()
    {
    }

    private sealed class Voice(float length) : ClockedVoice
    {
        public override void Stop() => IsPlaying = false;

        protected override void Advance(float volume, bool loop)
        {
            if (Time < length)
            {
                return;
            }

            if (loop && length > 0f)
            {
                Time %= length;
            }
            else
            {
                Time = length;
                IsPlaying = false;
            }
        }
    }
}
