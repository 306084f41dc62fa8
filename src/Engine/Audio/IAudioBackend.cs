namespace Engine.Audio;

/// <summary>Where sources sound: a device, or nothing but the engine's clock. Main thread only.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sounds are heard; false for the backend that only keeps time.</summary>
    bool IsAudible { get; }

    /// <summary>Starts one playing of the clip from its beginning.</summary>
    IAudioVoice Play(AudioClip clip, bool loop, float volume);
}

/// <summary>One playing of a clip, owned by the source that started it.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }

    /// <summary>Seconds into the clip.</summary>
    float Time { get; }

    /// <summary>Once per frame while it plays: the real seconds that passed, the heard volume and the loop flag.</summary>
    void Update(float deltaSeconds, float volume, bool loop);

    void Stop();
}
