using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;

namespace Client.Resources;

/// <summary>
/// Plays one accepted audio on its own pooled object: loads the clip, routes it to the group of its play type, fades
/// it in and out, and stops it through the audio manager one second after a clip that does not loop has ended.
/// </summary>
public sealed class AudioObj : Behaviour
{
    private const float FadeOutDone = 0.1f;
    private const float FadeInDone = 0.9f;
    private const float EndGraceSeconds = 1f;

    public uint id;
    public float playTime;
    public KE_AUDIO_PLAYTYPE playType;
    public float targetVolume = 1f;
    public bool fading;
    public float fadeSpeed = 1f;
    public bool isLoop;
    public bool bProtect;
    public float distance = 1f;
    public int priority;
    public int templateId;
    public AssetRequest? mSourceHolder;
    public AudioSource? mSource;
    public KAUDIO_DATA mData;

    /// <summary>Whether a clip is set or on its way; an audio with neither would never end by itself.</summary>
    internal bool WaitsForClip => mSourceHolder is not null || mSource?.Clip is not null;

    public void Init(uint audioId, int audioTemplateId)
    {
        id = audioId;
        LoadFromTemplate(audioTemplateId);
    }

    public void SetPlayType(KE_AUDIO_PLAYTYPE type) => playType = type;

    /// <summary>Copies the template; false, with only the copy cleared, when there is no such template.</summary>
    public bool LoadFromTemplate(int audioTemplateId)
    {
        if (!AudioManager.Instance.TryGeAudioData(audioTemplateId, out mData))
        {
            return false;
        }

        fadeSpeed = mData.fadeSpeed;
        priority = mData.nPriority;
        templateId = mData.nId;
        playType = mData.ePlayType;
        isLoop = mData.bLoop;
        distance = mData.distance;
        bProtect = mData.bProtect;
        return true;
    }

    public void BuildRes(AudioClip clip)
    {
        var source = Source;
        source.Clip = clip;
        source.Loop = isLoop;
        source.MinDistance = distance;
        if (AudioObjManager.Instance?.GetAudioMixGroup(playType) is { } group)
        {
            source.OutputAudioMixerGroup = group;
        }
        else
        {
            Log.Error("Audio Wrong playType!");
        }
    }

    /// <summary>Asks for the template's clip; playing starts when it arrives.</summary>
    public void BuildRes()
    {
        if (string.IsNullOrEmpty(mData.assetBundleName) || string.IsNullOrEmpty(mData.szEffectName))
        {
            return;
        }

        mSourceHolder = AssetManager.Instance?.LoadAsset(mData.assetBundleName, mData.szEffectName, OnLoadAudioClipCallBack, AssetBundleLoadQueue.Normal);
    }

    /// <summary>
    /// A clip that does not arrive is logged, and the audio is stopped through the manager so that it gives its place
    /// in the type's limit back.
    /// </summary>
    public void OnLoadAudioClipCallBack(AssetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (AudioClips.Of(request.Asset) is not { } clip)
        {
            Log.Error("Load AudioClip Failed!");
            AudioManager.Instance.Stop(id);
            return;
        }

        BuildRes(clip);
        Play();
    }

    public void Play()
    {
        var source = Source;
        if (mData.bFadeIn)
        {
            fading = true;
            targetVolume = 1f;
        }
        else
        {
            source.Volume = 1f;
        }

        source.Play();
    }

    public void Stop()
    {
        if (mData.bFadeOut)
        {
            targetVolume = 0f;
            fading = true;
            AudioObjManager.Instance?.RemoveDelay(this);
        }
        else
        {
            AudioObjManager.Instance?.Remove(this);
        }
    }

    public bool IsPlaying() => mSource is { IsPlaying: true };

    public void FadeVolumeTo(float target)
    {
        fading = true;
        targetVolume = target;
    }

    public void Clear()
    {
        mSourceHolder?.Release();
        mSourceHolder = null;
        if (mSource is not null)
        {
            mSource.Stop();
            mSource.Clip = null;
        }

        playTime = 0f;
        fading = false;
        isLoop = false;
        bProtect = false;
        priority = 0;
        templateId = 0;
        playType = KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_NONE;
        targetVolume = 1f;
        fadeSpeed = 1f;
        distance = 1f;
    }

    protected override void Awake()
    {
        mSource = GameObject.GetComponent<AudioSource>()
            ?? throw new InvalidOperationException($"'{GameObject.Name}': an audio object needs an audio source beside it");
        mSource.Volume = 0f;
        mSource.PlayOnEnable = false;
    }

    protected override void FixedUpdate()
    {
        if (mSource?.Clip is not { } clip)
        {
            return;
        }

        var step = Time.FixedDeltaTime;
        if (fading && targetVolume == 0f)
        {
            mSource.Volume += (0f - mSource.Volume) * Math.Clamp(step * fadeSpeed, 0f, 1f);
            fading = mSource.Volume > FadeOutDone;
        }
        else if (fading && targetVolume == 1f)
        {
            mSource.Volume += (1f - mSource.Volume) * Math.Clamp(step * fadeSpeed, 0f, 1f);
            fading = mSource.Volume < FadeInDone;
        }

        if (playTime > clip.Length + EndGraceSeconds && !isLoop)
        {
            AudioManager.Instance.Stop(id);
        }

        playTime += step;
    }

    private AudioSource Source => mSource ?? throw new InvalidOperationException($"'{GameObject.Name}': the audio object has not woken yet");
}
