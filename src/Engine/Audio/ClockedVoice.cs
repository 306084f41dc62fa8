namespace Engine.Audio;

/// <summary>A voice whose time advances by the frames it is given while it plays; backends add what a frame does to the sound.</summary>
internal abstract class ClockedVoice : IAudioVoice
{
    public bool IsPlaying { get; protected set; } = true;

    public float Time { get; protected set; }

    public void Update(float deltaSeconds, float volume, bool loop)
    {
        if (IsPlaying)
        {
            Time += deltaSeconds;
            Advance(volume, loop);
        }
    }

    public abstract void Stop();

    protected abstract void Advance(float volume, bool loop);
}
