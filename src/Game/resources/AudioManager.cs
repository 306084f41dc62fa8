using Engine.Audio;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Resources;

/// <summary>
/// Plays sounds and music by template id and hands out the audio ids through which they are stopped. It keeps how
/// many audios of one play type sound at once and lets background music replace background music by priority; the
/// playing itself is the pooled audio objects'. Main thread only.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    /// <summary>The template through which received voice messages play.</summary>
    public const int ChatTemplateId = 12;

    private static readonly Dictionary<KE_AUDIO_PLAYTYPE, int> _dicTypeAudioPlayLimit = new()
    {
        [KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_BGM] = 1,
        [KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_SKILL] = 10,
        [KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_UI] = 20,
    };

    private readonly Dictionary<uint, AudioObj> _dicAudios = [];
    private readonly Dictionary<KE_AUDIO_PLAYTYPE, List<uint>> _dicType2AudioList = [];
    private readonly Dictionary<int, int> _dicAudioPlayCount = [];
    private int _idCreater = 1;

    public AudioSetting audioSetting { get; } = new();

    /// <summary>The handler of the foreground table "audio".</summary>
    public void OnConfigLoad(string tableName, byte[] bytes) => audioSetting.Load(bytes);

    public bool TryGeAudioData(int templateId, out KAUDIO_DATA data) => audioSetting.GetAudioData(templateId, out data);

    /// <summary>
    /// Starts a template; play type 0 means the template's own. The new audio id, or 0 when the play is refused. An
    /// audio with no clip on its way would hold its place in the type's limit without ever ending, so it is stopped at once.
    /// </summary>
    public uint Play(int templateId, KE_AUDIO_PLAYTYPE playType)
    {
        var id = Start(templateId, playType);
        if (id == 0 || _dicAudios[id].WaitsForClip)
        {
            return id;
        }

        Log.Error("audio template {0} has no clip on its way (bundle \"{1}\", asset \"{2}\"): it is stopped", templateId,
            _dicAudios[id].mData.assetBundleName, _dicAudios[id].mData.szEffectName);
        Stop(id);
        return 0;
    }

    /// <summary>Plays a clip the caller already has (a received voice message) through the chat template.</summary>
    public uint PlayChat(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = Start(ChatTemplateId, KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_NONE);
        if (GetAudioObj(id) is not { } audio)
        {
            return 0;
        }

        audio.BuildRes(clip);
        audio.Play();
        return id;
    }

    public AudioObj? GetAudioObj(uint audioId) => _dicAudios.GetValueOrDefault(audioId);

    /// <summary>Stops one live audio; an id that is not live does nothing.</summary>
    public void Stop(uint audioId)
    {
        if (!_dicAudios.Remove(audioId, out var audio))
        {
            return;
        }

        _dicType2AudioList.GetValueOrDefault(audio.playType)?.Remove(audioId);
        Forget(audio);
    }

    public void StopPlayType(KE_AUDIO_PLAYTYPE playType)
    {
        if (!_dicType2AudioList.TryGetValue(playType, out var ids))
        {
            return;
        }

        foreach (var id in ids)
        {
            if (_dicAudios.Remove(id, out var audio))
            {
                Forget(audio);
            }
        }

        ids.Clear();
    }

    /// <summary>Stops the oldest live audio of the template, if any; others of it play on.</summary>
    public void StopByTemplateId(int templateId)
    {
        uint? oldest = null;
        foreach (var (id, audio) in _dicAudios)
        {
            if (audio.templateId == templateId && (oldest is null || id < oldest))
            {
                oldest = id;
            }
        }

        if (oldest is { } found)
        {
            Stop(found);
        }
    }

    public uint GenID() => (uint)_idCreater++;

    private uint Start(int templateId, KE_AUDIO_PLAYTYPE playType)
    {
        if (!audioSetting.GetAudioData(templateId, out var template))
        {
            return 0;
        }

        var type = playType != KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_NONE ? playType : template.ePlayType;
        if (!_dicType2AudioList.TryGetValue(type, out var ids))
        {
            _dicType2AudioList[type] = ids = [];
        }

        if (ids.Count > 0 && _dicAudios[ids[0]] is { bProtect: true } first && first.IsPlaying() && template.bProtect)
        {
            return 0;
        }

        var limit = _dicTypeAudioPlayLimit.GetValueOrDefault(type);
        if (limit > 1)
        {
            if (ids.Count >= limit ||
                (template.playLimitSameTime > 0 && _dicAudioPlayCount.GetValueOrDefault(templateId) >= template.playLimitSameTime))
            {
                return 0;
            }
        }
        else if (limit == 1 && ids.Count > 0)
        {
            var live = _dicAudios[ids[0]];
            if (live.templateId == templateId || template.nPriority < live.priority)
            {
                return 0;
            }

            Stop(ids[0]);
        }

        if (AudioObjManager.Instance is not { } objects)
        {
            Log.Warning("audio template {0} not played: there is no audio object manager yet", templateId);
            return 0;
        }

        var id = GenID();
        AudioObj audio;
        if (playType != KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_NONE)
        {
            audio = objects.Create();
            audio.id = id;
            audio.LoadFromTemplate(templateId);
            audio.SetPlayType(playType);
            audio.BuildRes();
        }
        else
        {
            audio = objects.Create(id, templateId);
        }

        _dicAudios[id] = audio;
        _dicAudioPlayCount[templateId] = _dicAudioPlayCount.GetValueOrDefault(templateId) + 1;
        ids.Add(id);
        return id;
    }

    private void Forget(AudioObj audio)
    {
        var left = _dicAudioPlayCount.GetValueOrDefault(audio.templateId) - 1;
        if (left > 0)
        {
            _dicAudioPlayCount[audio.templateId] = left;
        }
        else
        {
            _dicAudioPlayCount.Remove(audio.templateId);
        }

        audio.Stop();
    }
}
