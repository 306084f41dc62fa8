using Engine.Audio;
using Engine.Core;
using Engine.Loop;

namespace Client.Resources;

/// <summary>
/// Plays one audio template by itself when its window or scene object is created, and optionally again at random
/// intervals of real time. With an audio source of its own it plays the template's clip there; otherwise it asks
/// the audio manager.
/// </summary>
public sealed class AutoPlayAudio : Behaviour
{
    public AudioSource? Audio;
    public int AudioId;
    public bool PlayOnCreate = true;
    public bool EnableIntervalPlay;
    public float MinInterval;
    public float MaxInterval;

    private AssetRequest? _audioAsset;
    private float _lastPlayTime;
    private float _nextIntervalTime;

    public void Play()
    {
        _lastPlayTime = RealTime;
        if (Audio is not null)
        {
            Audio.Play();
        }
        else
        {
            AudioManager.Instance.Play(AudioId, KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_NONE);
        }
    }

    // Start rather than Awake: a template's field values are in place by then.
    protected override void Start()
    {
        if (Audio is null)
        {
            if (PlayOnCreate)
            {
                Play();
            }
            else
            {
                _lastPlayTime = RealTime;
            }

            return;
        }

        if (AudioManager.Instance.TryGeAudioData(AudioId, out var template))
        {
            _audioAsset = AssetManager.Instance?.LoadAsset(template.assetBundleName, template.szEffectName, OnAudioLoad, AssetBundleLoadQueue.Normal);
            if (AudioObjManager.Instance?.GetAudioMixGroup(template.ePlayType) is { } group)
            {
                Audio.OutputAudioMixerGroup = group;
            }
        }
        else
        {
            Audio.PlayOnEnable = PlayOnCreate;
        }

        _lastPlayTime = RealTime;
    }

    protected override void FixedUpdate()
    {
        if (!EnableIntervalPlay)
        {
            return;
        }

        if (_nextIntervalTime == 0f)
        {
            _nextIntervalTime = MinInterval + (float)(Random.Shared.NextDouble() * (MaxInterval - MinInterval));
        }

        if (RealTime - _lastPlayTime >= _nextIntervalTime)
        {
            Play();
            _nextIntervalTime = 0f;
        }
    }

    protected override void OnDestroy()
    {
        _audioAsset?.Release();
        _audioAsset = null;
    }

    private static float RealTime => (float)Time.UnscaledElapsed;

    private void OnAudioLoad(AssetRequest request)
    {
        if (Audio is null)
        {
            return;
        }

        Audio.Clip = AudioClips.Of(request.Asset);
        if (PlayOnCreate)
        {
            Play();
        }
    }
}
