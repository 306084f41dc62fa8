using System.Buffers.Binary;
using System.Text;
using Client.Resources;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;

namespace Client.Tests.Resources;

/// <summary>
/// The resource managers with a clip bundle and the master mixer, the "AudioObjMgr" object, a preference store of
/// its own and an audio table of fixture templates, on the null audio backend. Each frame is one fixed step. The
/// audio manager is process-wide, so the fixture stops every live audio when it ends.
/// </summary>
public sealed class AudioFixture : IDisposable
{
    public const string ClipBundle = "audio/clips";

    /// <summary>Seconds of the fixture's short clip.</summary>
    public const float ShortClipSeconds = 0.5f;

    public const string MixerJson = """
        { "parameters": { "BgmVolume": 0, "SoundVolume": 0 },
          "groups": { "name": "Master", "children": [
            { "name": "Bgm", "volume": "BgmVolume" },
            { "name": "Sound", "volume": "SoundVolume", "children": [ { "name": "Skill" }, { "name": "UI" }, { "name": "PlayerTalk" } ] } ] } }
        """;

    private const string Header = "Id\tType\tPriority\tAssetBundleName\tEffectName\tLoop\tFadeIn\tFadeOut\tProtect\tFadeSpeed\tDistance\tPlayLimit\n" +
                                  "int\tstring\tint\tstring\tstring\tint\tint\tint\tint\tfloat\tfloat\tint\n";

    public AudioFixture(bool withMixer = true)
    {
        Resources = new ResourceFixture();
        Resources.Clock.FrameSeconds = Resources.Host.Time.FixedDeltaTime;
        Resources.Bundle(ClipBundle + ".abpack",
            new BundleEntry("audio/clips/short.wav", AssetKind.AudioClip, Wav(ShortClipSeconds)),
            new BundleEntry("audio/clips/long.wav", AssetKind.AudioClip, Wav(30f)),
            new BundleEntry("audio/clips/broken.wav", AssetKind.AudioClip, Encoding.UTF8.GetBytes("not a sound")));
        if (withMixer)
        {
            Resources.Bundle(AudioObjManager.MixerBundle + ".abpack",
                new BundleEntry("audio/mastermixer/mastermixer.mixer.json", AssetKind.Mixer, Encoding.UTF8.GetBytes(MixerJson)));
        }

        Resources.Start();
        Resources.Host.Preferences = new Preferences(Path.Combine(Resources.Root, Preferences.FileName));
        Objects = new GameObject(AudioObjManager.ObjectName, Resources.Host.World).AddComponent<AudioObjManager>();
    }

    public ResourceFixture Resources { get; }

    public AudioObjManager Objects { get; }

    public static AudioManager Audio => AudioManager.Instance;

    /// <summary>
    /// Loads templates into the process-wide manager; each row is Id, Type, Priority, AssetBundleName, EffectName,
    /// Loop, FadeIn, FadeOut, Protect, FadeSpeed, Distance, PlayLimit.
    /// </summary>
    public static void Table(params string[] rows) =>
        Audio.OnConfigLoad("audio", Encoding.UTF8.GetBytes(Header + string.Join('\n', rows) + "\n"));

    /// <summary>A template of the short clip.</summary>
    public static string Row(int id, string type, int priority = 0, string clip = "short", int loop = 0, int fadeIn = 0,
        int fadeOut = 0, int protect = 0, string fadeSpeed = "1", int playLimit = 0, string bundle = ClipBundle) =>
        $"{id}\t{type}\t{priority}\t{bundle}\t{clip}\t{loop}\t{fadeIn}\t{fadeOut}\t{protect}\t{fadeSpeed}\t1\t{playLimit}";

    /// <summary>Broadcasts the end of the foreground tables, which loads the mixer, and runs until it answered.</summary>
    public void LoadMixer()
    {
        Client.Core.Messenger.Messenger.Broadcast(Client.Core.Messenger.MessengerKeyDefine.Key_FrontConfigLoadFinish);
        Frames(5);
    }

    public void Frames(int count) => Resources.Clock.RunFrames(count);

    public static AudioObj Live(uint id) => Audio.GetAudioObj(id) ?? throw new InvalidOperationException($"audio {id} is not live");

    /// <summary>A silent mono WAV of the given length at 8 kHz.</summary>
    public static byte[] Wav(float seconds)
    {
        var frames = (int)(seconds * 8000);
        var bytes = new byte[44 + (frames * 2)];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), frames * 2);
        return bytes;
    }

    public void Dispose()
    {
        foreach (var type in Enum.GetValues<KE_AUDIO_PLAYTYPE>())
        {
            Audio.StopPlayType(type);
        }

        Resources.Dispose();
    }
}
