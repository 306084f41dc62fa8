using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;

namespace Engine.Audio;

/// <summary>
/// Plays one clip at a time on the host's audio backend. What it is heard at is its own volume times the gains of
/// its output group and every group above it, applied every frame, so a mixer change reaches sounds already
/// playing. The time of a playing clip follows real frame time, not the game's time scale. Disabling the source
/// stops it; with <see cref="PlayOnEnable"/> enabling it starts the clip again.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private IAudioVoice? _voice;
    private float _volume = 1f;
    private float _minDistance = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnEnable { get; set; }

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Within this distance of the listener the sound is at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public bool IsPlaying => _voice is { IsPlaying: true };

    /// <summary>Seconds into the clip; 0 when nothing plays.</summary>
    public float Time => _voice?.Time ?? 0f;

    public float HeardVolume => _volume * (OutputAudioMixerGroup?.HeardGain ?? 1f);

    public void Play()
    {
        Stop();
        if (Clip is null)
        {
            Log.Warning("AudioSource on '{0}': Play without a clip", GameObject.Name);
            return;
        }

        var backend = Host.Current?.Audio
            ?? throw new InvalidOperationException($"AudioSource on '{GameObject.Name}': no host runs on this thread to play through");
        _voice = backend.Play(Clip, Loop, HeardVolume);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && Clip is not null)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (_voice is { IsPlaying: true } voice)
        {
            voice.Update(World.Time.UnscaledDeltaTime, HeardVolume, Loop);
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
