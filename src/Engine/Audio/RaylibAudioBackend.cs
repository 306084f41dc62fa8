/*
 * Opens the sound device, or falls back to a backend that only keeps time, and plays clips through
 * it. Play decodes a clip on first use, keeps the sound by clip, and hands out a voice with its
 * own alias. The caller then updates that voice each frame, which is how its end is noticed and
 * its alias released. Dispose ends the remaining voices before it unloads the sounds they share
 * samples with, and closes the device last.
 */
using Engine.Diagnostics;
using Engine.Platform;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// Plays through the sound device. Each clip is decoded once into a sound; every voice plays an alias of it, so
/// several sources can play one clip at once. Main thread only.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Keyed by instance, so two clip objects with equal data are decoded separately.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = [];
    private bool _disposed;

    private RaylibAudioBackend()
    {
    }

    public bool IsAudible => true;

    /// <summary>The device backend, or, when no sound device can be opened, the null backend with one information line.</summary>
    public static IAudioBackend Open()
    {
        RaylibLog.Install();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            return new RaylibAudioBackend();
        }

        Log.Info("no sound device could be opened: sounds keep time on the engine clock and are not heard");
        return new NullAudioBackend();
    }

    public IAudioVoice Play(AudioClip clip, bool loop, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var voice = new Voice(this, Raylib.LoadSoundAlias(SoundOf(clip)));
        _voices.Add(voice);
        // The volume is set before playback starts, so the first samples are not heard at the
        // alias's default level.
        Raylib.SetSoundVolume(voice.Sound, volume);
        Raylib.PlaySound(voice.Sound);
        return voice;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // Stop removes the voice from the list through Release, so the loop walks a copy.
        foreach (var voice in _voices.ToArray())
        {
            voice.Stop();
        }

        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        var wave = Raylib.LoadWaveFromMemory(clip.Format == AudioClipFormat.Wav ? ".wav" : ".ogg", clip.Data);
        if (!Raylib.IsWaveValid(wave))
        {
            // Nothing has been cached yet, so a later Play of the same clip tries to decode it
            // again.
            throw new InvalidDataException($"clip '{clip.Name}': the sound device layer could not decode it");
        }

        try
        {
            sound = Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }

        _sounds.Add(clip, sound);
        return sound;
    }

    private sealed class Voice(RaylibAudioBackend owner, Sound sound) : ClockedVoice
    {
        public Sound Sound { get; } = sound;

        public override void Stop()
        {
            if (IsPlaying)
            {
                Raylib.StopSound(Sound);
                Release();
            }
        }

        /// <summary>
        /// The device, not Time, decides when the clip has ended. A looped clip of 1 s found
        /// stopped at 1.01 s restarts with Time at 0, not 0.01.
        /// </summary>
        protected override void Advance(float volume, bool loop)
        {
            Raylib.SetSoundVolume(Sound, volume);
            if (Raylib.IsSoundPlaying(Sound))
            {
                return;
            }

            if (loop)
            {
                Time = 0f;
                Raylib.PlaySound(Sound);
            }
            else
            {
                Release();
            }
        }

        private void Release()
        {
            // With IsPlaying false, later Update and Stop calls do nothing, so the alias is
            // unloaded once.
            IsPlaying = false;
            Raylib.UnloadSoundAlias(Sound);
            owner._voices.Remove(this);
        }
    }
}
