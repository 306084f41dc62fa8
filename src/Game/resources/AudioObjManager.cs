/*
 * Supplies AudioManager with pooled AudioObj instances and controls how loud music and sound come
 * out of the master mixer. Awake subscribes to messages; the one for the finished front config
 * loads the mixer, and OnMixerLoaded maps the groups, applies the saved settings and starts the
 * first music. Until then volume writes and silencing reasons are only remembered. Objects leave
 * the pool through Create and come back through Remove, or through RemoveDelay, which waits in
 * FixedUpdate for the fade-out to finish. OnDestroy unsubscribes and releases the mixer and
 * preload requests held here.
 */
using Client.Core.Messenger;
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;

namespace Client.Resources;

/// <summary>
/// Owns the pooled audio objects, the master mixer with one group per play type, the music and sound volumes, the
/// reasons for which music or sound is silenced, and counted preloads of clips. One component on the persistent
/// object "AudioObjMgr". Main thread only.
/// </summary>
public sealed class AudioObjManager : Behaviour
{
    public const string ObjectName = "AudioObjMgr";
    public const string MixerBundle = "audio/mastermixer";
    public const string MixerAsset = "MasterMixer";
    public const string BgmVolumeParameter = "BgmVolume";
    public const string SoundVolumeParameter = "SoundVolume";
    public const string UISettingReason = "UISetting";
    public const string PlatformReason = "Platform";

    /// <summary>The music started as soon as the mixer is ready.</summary>
    public const int MixerReadyTemplateId = 2;

    /// <summary>
    /// Decibels between full volume and silence, used linearly: volume 0.5 gives (0.5 - 1) * 80 =
    /// -40 dB.
    /// </summary>
    private const float SilentDecibelsPerVolume = 80f;

    /// <summary>
    /// Maps each play type to its group's path in the mixer asset. A type without an entry gets no
    /// group, and AudioObj.BuildRes then logs an error.
    /// </summary>
    private static readonly (KE_AUDIO_PLAYTYPE Type, string Path)[] _groupPaths =
    [
        (KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_BGM, "Master/Bgm"),
        (KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_SKILL, "Master/Sound/Skill"),
        (KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_UI, "Master/Sound/UI"),
        (KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_PLAYERTALK, "Master/Sound/PlayerTalk"),
    ];

    /// <summary>
    /// When true, each audio created by id and template is logged; the bare Create stays silent.
    /// </summary>
    public bool mDebug;

    private readonly Queue<AudioObj> _objPool = new();
    private readonly Dictionary<KE_AUDIO_PLAYTYPE, AudioMixerGroup> _dicType2MixGroup = [];
    /// <summary>
    /// Objects still fading out. They remain active and out of the pool until their fading flag
    /// drops.
    /// </summary>
    private readonly List<AudioObj> _delayRemoveAudioObjs = [];
    /// <summary>
    /// The reasons for which music is silent at the moment; it sounds only while this set is empty.
    /// </summary>
    private readonly HashSet<string> _bgmTurnTable = new(StringComparer.Ordinal);
    private readonly HashSet<string> _soundTurnTable = new(StringComparer.Ordinal);
    /// <summary>
    /// Requests by template id, owned here: the last UnPreload or OnDestroy releases them.
    /// </summary>
    private readonly Dictionary<int, AssetRequest> _preloadAudioRes = [];
    /// <summary>
    /// May count a template that has no request, when there was no asset manager to ask.
    /// </summary>
    private readonly Dictionary<int, int> _preloadRefCount = [];
    private readonly Callback _onFrontConfigLoaded;
    private readonly Callback<string, bool> _onBgmTurn;
    private readonly Callback<string, bool> _onSoundTurn;
    private readonly Callback _onPlatformPause;
    private readonly Callback _onPlatformResume;
    private AssetRequest? _masterMixHolder;
    private AudioMixer? _masterMixer;
    /// <summary>
    /// The wanted volume, kept while music is silenced so that it can be restored.
    /// </summary>
    private float _musicVolume = 1f;
    private float _soundVolume = 1f;

    /// <summary>
    /// The delegates are kept in fields so that OnDestroy passes RemoveListener the same instances
    /// that Awake added; writing the two lambdas out again there would create different ones.
    /// </summary>
    public AudioObjManager()
    {
        _onFrontConfigLoaded = LoadMixer;
        _onBgmTurn = OnBgmTurn;
        _onSoundTurn = OnSoundTurn;
        _onPlatformPause = () => Turn(on: false);
        _onPlatformResume = () => Turn(on: true);
    }

    /// <summary>
    /// Set by Awake and cleared by OnDestroy, so it is null outside that span and callers have to
    /// check it.
    /// </summary>
    public static AudioObjManager? Instance { get; private set; }

    public GameObject AudioRoot => GameObject;

    public AudioMixer? Mixer => _masterMixer;

    /// <summary>
    /// Reflects the settings switch alone: it can be true while the platform reason still silences
    /// the music.
    /// </summary>
    public bool MusicOn
    {
        get => !_bgmTurnTable.Contains(UISettingReason);
        set => OnBgmTurn(UISettingReason, value);
    }

    public bool SoundOn
    {
        get => !_soundTurnTable.Contains(UISettingReason);
        set => OnSoundTurn(UISettingReason, value);
    }

    public float MusicVolume
    {
        get => _musicVolume;
        set => WriteVolume(ref _musicVolume, value, _bgmTurnTable, BgmVolumeParameter);
    }

    public float SoundVolume
    {
        get => _soundVolume;
        set => WriteVolume(ref _soundVolume, value, _soundTurnTable, SoundVolumeParameter);
    }

    /// <summary>Takes an object from the pool, parented under the manager.</summary>
    public AudioObj Create()
    {
        var audio = SpawnObj();
        audio.Transform.SetParent(Transform, worldPositionStays: false);
        return audio;
    }

    /// <summary>An audio of the template's own play type: it plays at once from a preloaded clip, else asks for its clip.</summary>
    public AudioObj Create(uint id, int templateId)
    {
        if (mDebug)
        {
            Log.Error("PlayAudio : {0}", templateId);
        }

        var audio = Create();
        audio.id = id;
        audio.LoadFromTemplate(templateId);
        // A preload that has not arrived yet has a null asset, so the audio falls back to its own
        // request. When the preloaded clip is used, its request stays with the manager and the
        // audio's Clear does not release it.
        if (_preloadAudioRes.TryGetValue(templateId, out var preload) && AudioClips.Of(preload.Asset) is { } clip)
        {
            audio.BuildRes(clip);
            audio.Play();
        }
        else
        {
            audio.BuildRes();
        }

        return audio;
    }

    /// <summary>
    /// Returns the audio to the pool at once, without a fade. AudioObj.Stop calls it for templates
    /// that do not fade out.
    /// </summary>
    public void Remove(AudioObj audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        audio.Transform.SetParent(Transform, worldPositionStays: false);
        Despawn(audio);
    }

    public void RemoveDelay(AudioObj audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        // One entry per object: Despawn takes an entry out as well, so a duplicate would shrink
        // the list twice in one step of the loop in FixedUpdate.
        if (!_delayRemoveAudioObjs.Contains(audio))
        {
            _delayRemoveAudioObjs.Add(audio);
        }
    }

    /// <summary>
    /// Null until the mixer has loaded, and also for a type whose path matched no group.
    /// </summary>
    public AudioMixerGroup? GetAudioMixGroup(KE_AUDIO_PLAYTYPE playType) => _dicType2MixGroup.GetValueOrDefault(playType);

    /// <summary>Silences music for a reason, or lifts that reason; the volume comes back when no reason is left.</summary>
    public void OnBgmTurn(string reason, bool on) => Turn(_bgmTurnTable, reason, on, BgmVolumeParameter, _musicVolume);

    public void OnSoundTurn(string reason, bool on) => Turn(_soundTurnTable, reason, on, SoundVolumeParameter, _soundVolume);

    /// <summary>Mutes or restores the music whatever the reasons say.</summary>
    public void MusicMute(bool mute) => SetVolume(BgmVolumeParameter, mute ? 0f : _musicVolume);

    public void SoundMute(bool mute) => SetVolume(SoundVolumeParameter, mute ? 0f : _soundVolume);

    /// <summary>A linear volume onto the mixer: 1 is 0 dB, 0 is silence (-80 dB).</summary>
    public void SetVolume(string parameter, float volume) =>
        _masterMixer?.SetFloat(parameter, (volume - 1f) * SilentDecibelsPerVolume);

    public void SetMixerByBgm()
    {
        // Without a mixer there is nothing to adjust, and OnMixerLoaded reads the setting itself
        // later. Going through the property keeps silenced music silent.
        if (_masterMixer is not null)
        {
            MusicVolume = AudioSetting.MusicVolume;
        }
    }

    public void SetMixerBySound()
    {
        if (_masterMixer is not null)
        {
            SoundVolume = AudioSetting.SoundVolume;
        }
    }

    /// <summary>Counts a preload of the template's clip; the first one asks for the clip.</summary>
    public void Preload(int templateId)
    {
        if (_preloadRefCount.TryGetValue(templateId, out var count))
        {
            _preloadRefCount[templateId] = count + 1;
            return;
        }

        // An unknown template is not counted, so a matching UnPreload finds nothing and does
        // nothing.
        if (!AudioManager.Instance.TryGeAudioData(templateId, out var template))
        {
            return;
        }

        _preloadRefCount[templateId] = 1;
        // No callback is needed: Create looks at the request's asset when the template is played.
        if (AssetManager.Instance?.LoadAsset(template.assetBundleName, template.szEffectName, null, AssetBundleLoadQueue.Normal) is { } request)
        {
            _preloadAudioRes[templateId] = request;
        }
    }

    public void UnPreload(int templateId)
    {
        if (!_preloadRefCount.TryGetValue(templateId, out var count))
        {
            return;
        }

        // After two Preloads the first UnPreload only lowers the count from 2 to 1; the second
        // releases the request.
        if (count > 1)
        {
            _preloadRefCount[templateId] = count - 1;
            return;
        }

        _preloadRefCount.Remove(templateId);
        if (_preloadAudioRes.Remove(templateId, out var request))
        {
            request.Release();
        }
    }

    /// <summary>The pool keeps every object it made; there is nothing to trim.</summary>
    public void ClearPool(int count)
    {
    }

    public AudioObj SpawnObj()
    {
        if (_objPool.TryDequeue(out var pooled))
        {
            // Despawn switched the object off, so it is switched on again before it is handed out.
            pooled.GameObject.SetActive(true);
            return pooled;
        }

        var made = new GameObject("AudioObj", World);
        // The source has to come first, because AudioObj.Awake throws when it finds none beside
        // it.
        made.AddComponent<AudioSource>();
        return made.AddComponent<AudioObj>();
    }

    public void Despawn(AudioObj audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        // Drops a pending delayed removal; otherwise FixedUpdate could later take the object away
        // from its next user.
        _delayRemoveAudioObjs.Remove(audio);
        // Releases the clip request and resets the playing state, so the next user does not
        // inherit it.
        audio.Clear();
        audio.GameObject.SetActive(false);
        _objPool.Enqueue(audio);
    }

    protected override void Awake()
    {
        Instance = this;
        Messenger.AddListener(MessengerKeyDefine.Key_FrontConfigLoadFinish, _onFrontConfigLoaded);
        Messenger<string, bool>.AddListener(MessengerKeyDefine.Key_BgmTurn, _onBgmTurn);
        Messenger<string, bool>.AddListener(MessengerKeyDefine.Key_SoundTurn, _onSoundTurn);
        Messenger.AddListener(MessengerKeyDefine.Key_PlatformPause, _onPlatformPause);
        Messenger.AddListener(MessengerKeyDefine.Key_PlatformResume, _onPlatformResume);
    }

    protected override void FixedUpdate()
    {
        // Runs backwards because removing an entry shifts only the entries behind it, which have
        // been visited already.
        for (var i = _delayRemoveAudioObjs.Count - 1; i >= 0; i--)
        {
            var audio = _delayRemoveAudioObjs[i];
            // AudioObj clears the flag in its own FixedUpdate once the fade-out has brought the
            // volume down to 0.1 or less.
            if (!audio.fading)
            {
                _delayRemoveAudioObjs.RemoveAt(i);
                Remove(audio);
            }
        }
    }

    protected override void OnDestroy()
    {
        Messenger.RemoveListener(MessengerKeyDefine.Key_FrontConfigLoadFinish, _onFrontConfigLoaded);
        Messenger<string, bool>.RemoveListener(MessengerKeyDefine.Key_BgmTurn, _onBgmTurn);
        Messenger<string, bool>.RemoveListener(MessengerKeyDefine.Key_SoundTurn, _onSoundTurn);
        Messenger.RemoveListener(MessengerKeyDefine.Key_PlatformPause, _onPlatformPause);
        Messenger.RemoveListener(MessengerKeyDefine.Key_PlatformResume, _onPlatformResume);
        _masterMixHolder?.Release();
        _masterMixHolder = null;
        // Another manager may have taken over Instance in its Awake; that one is left in place.
        if (Instance == this)
        {
            Instance = null;
        }

        foreach (var request in _preloadAudioRes.Values)
        {
            request.Release();
        }

        _preloadAudioRes.Clear();
        _preloadRefCount.Clear();
    }

    /// <summary>
    /// Runs when the front config has loaded. The request is kept until OnDestroy, so the mixer
    /// asset stays held as long as the manager lives.
    /// </summary>
    private void LoadMixer() =>
        _masterMixHolder = AssetManager.Instance?.LoadAsset(MixerBundle, MixerAsset, OnMixerLoaded, AssetBundleLoadQueue.Normal);

    private void OnMixerLoaded(AssetRequest request)
    {
        var mixer = MixerOf(request.Asset);
        if (mixer is null)
        {
            Log.Error("Load AudioMixer Failed!");
            return;
        }

        _masterMixer = mixer;
        foreach (var (type, path) in _groupPaths)
        {
            // Takes the first group that matches the path; without a match the type stays out of
            // the map.
            if (mixer.FindMatchingGroups(path) is [var group, ..])
            {
                _dicType2MixGroup[type] = group;
            }
        }

        // Written to the fields directly, since the SetVolume calls below send the values to the
        // mixer in any case.
        _musicVolume = AudioSetting.MusicVolume;
        _soundVolume = AudioSetting.SoundVolume;
        MusicOn = AudioSetting.MusicOn;
        SoundOn = AudioSetting.SoundOn;

        // Reasons given before the mixer existed changed no parameter, and the switches above only act on a change.
        SetVolume(BgmVolumeParameter, _bgmTurnTable.Count == 0 ? _musicVolume : 0f);
        SetVolume(SoundVolumeParameter, _soundTurnTable.Count == 0 ? _soundVolume : 0f);
        // Comes last so that the group map is filled before the music's clip asks for its group.
        AudioManager.Instance.Play(MixerReadyTemplateId, KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_NONE);
    }

    /// <summary>
    /// A missing asset and one that is not a readable mixer both give null, the latter with its
    /// reason logged. OnMixerLoaded then stops, and the manager goes on without a mixer.
    /// </summary>
    private static AudioMixer? MixerOf(Engine.Assets.BundleAsset? asset)
    {
        if (asset is null)
        {
            return null;
        }

        try
        {
            return AudioMixer.FromAsset(asset);
        }
        catch (InvalidDataException ex)
        {
            Log.Error("{0}", ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Pause and resume add and lift one reason in both sets, leaving the user's own switches
    /// untouched.
    /// </summary>
    private void Turn(bool on)
    {
        OnBgmTurn(PlatformReason, on);
        OnSoundTurn(PlatformReason, on);
    }

    /// <summary>
    /// Writes the mixer when the first reason arrives and when none is left. With music off in the
    /// settings, a platform pause raises the count from 1 to 2 and writes nothing; the resume
    /// lowers it to 1, and the music stays silent.
    /// </summary>
    private void Turn(HashSet<string> reasons, string reason, bool on, string parameter, float volume)
    {
        if (on)
        {
            reasons.Remove(reason);
            if (reasons.Count == 0)
            {
                SetVolume(parameter, volume);
            }
        }
        else if (reasons.Add(reason) && reasons.Count == 1)
        {
            SetVolume(parameter, 0f);
        }
    }

    /// <summary>
    /// An unchanged value is ignored. A value set while a reason is active is only stored, and Turn
    /// sends it to the mixer once the last reason is lifted.
    /// </summary>
    private void WriteVolume(ref float stored, float value, HashSet<string> reasons, string parameter)
    {
        if (stored == value)
        {
            return;
        }

        stored = value;
        if (reasons.Count == 0)
        {
            SetVolume(parameter, value);
        }
    }
}
