using Client.Core.Table;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;

namespace Client.Resources;

/// <summary>
/// The audio templates of the "audio" table, and the user's four audio settings kept in the preference store. The
/// settings reach the audio object manager as they are written, so a slider moves the sound at once.
/// </summary>
public sealed class AudioSetting
{
    public const string MusicOnKey = "MusicOn";
    public const string SoundOnKey = "SoundOn";
    public const string MusicVolumeKey = "BgmVolume";
    public const string SoundVolumeKey = "SoundVolume";

    private const int FirstDataRow = 3;

    private static readonly Dictionary<string, KE_AUDIO_PLAYTYPE> _typeWords = new(StringComparer.Ordinal)
    {
        ["bgm"] = KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_BGM,
        ["skill"] = KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_SKILL,
        ["ui"] = KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_UI,
        ["playertalk"] = KE_AUDIO_PLAYTYPE.emAUDIO_PLAYTYPE_PLAYERTALK,
    };

    private readonly Dictionary<int, KAUDIO_DATA> _dictAudioEffect = [];

    public static bool MusicOn
    {
        get => (Store?.GetInt(MusicOnKey, 1) ?? 1) == 1;
        set => Write(s => s.SetInt(MusicOnKey, value ? 1 : 0), m => m.MusicOn = value);
    }

    public static bool SoundOn
    {
        get => (Store?.GetInt(SoundOnKey, 1) ?? 1) == 1;
        set => Write(s => s.SetInt(SoundOnKey, value ? 1 : 0), m => m.SoundOn = value);
    }

    public static float MusicVolume
    {
        get => Store?.GetFloat(MusicVolumeKey, 1f) ?? 1f;
        set => Write(s => s.SetFloat(MusicVolumeKey, value), m => m.MusicVolume = value);
    }

    public static float SoundVolume
    {
        get => Store?.GetFloat(SoundVolumeKey, 1f) ?? 1f;
        set => Write(s => s.SetFloat(SoundVolumeKey, value), m => m.SoundVolume = value);
    }

    private static Preferences? Store => Host.Current?.Preferences;

    /// <summary>
    /// Adds the table's rows; a row with the id of an earlier one replaces it. A row whose id is 0 or less ends the
    /// load, keeping the rows before it.
    /// </summary>
    public void Load(byte[] bytes)
    {
        var table = new TabFileEx(bytes, "audio");
        for (var row = FirstDataRow; row <= table.Rows; row++)
        {
            var id = table.GetInt32(row, "Id", 0);
            if (id <= 0)
            {
                Log.Error("Audio: Id <= 0!");
                return;
            }

            if (!_typeWords.TryGetValue(table.GetString(row, "Type"), out var playType))
            {
                Log.Error("Audio: Type is unValid! id = {0}", id);
            }

            _dictAudioEffect[id] = new KAUDIO_DATA
            {
                nId = id,
                ePlayType = playType,
                nPriority = table.GetInt32(row, "Priority", 0),
                assetBundleName = table.GetString(row, "AssetBundleName"),
                szEffectName = table.GetString(row, "EffectName"),
                bLoop = table.GetInt32(row, "Loop", 0) > 0,
                bFadeIn = table.GetInt32(row, "FadeIn", 0) > 0,
                bFadeOut = table.GetInt32(row, "FadeOut", 0) > 0,
                bProtect = table.GetInt32(row, "Protect", 0) > 0,
                fadeSpeed = table.GetFloat(row, "FadeSpeed", 1f),
                distance = table.GetFloat(row, "Distance", 1f),
                playLimitSameTime = table.GetInt32(row, "PlayLimit", 0),
            };
        }
    }

    /// <summary>The template, or false with an all-zero record.</summary>
    public bool GetAudioData(int templateId, out KAUDIO_DATA data) => _dictAudioEffect.TryGetValue(templateId, out data);

    private static void Write(Action<Preferences> store, Action<AudioObjManager> apply)
    {
        var preferences = Store;
        if (preferences is not null)
        {
            store(preferences);
        }

        if (AudioObjManager.Instance is { } manager)
        {
            apply(manager);
        }

        preferences?.Save();
    }
}
