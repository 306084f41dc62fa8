using Client.Core.Messenger;
using Client.Resources;
using ContentPacker;
using Engine.Assets;
using Engine.Core;
using static Client.Resources.KE_AUDIO_PLAYTYPE;

namespace Client.Tests.Resources;

/// <summary>
/// The sample audio as the packer ships it: the "audio" table out of the enciphered settings bundle, the master
/// mixer found by its own name, and every template's clip.
/// </summary>
[Collection(ResourceCollection.Name)]
public sealed class AudioContentTests : IDisposable
{
    private readonly ResourceFixture fx = new();
    private readonly AudioObjManager objects;

    public AudioContentTests()
    {
        var repository = ResourceFixture.RepositoryRoot;
        var keyFile = Path.Combine(repository, "content", "keys", "bundle-key.json");
        new Packer(new PackerOptions(Path.Combine(repository, "content"), fx.Root, keyFile)).Run();
        AESCryptoTextProvider.UseKeyFile(keyFile);
        var root = new GameObject("ResourceLoad", fx.Host.World);
        var bundles = root.AddComponent<AssetBundleManager>();
        bundles.AddUnmanagedAbRef(AssetBundleManager.AppendExtensionToAbName("settings"), AssetBundleManager.IsTextEncrypted);
        root.AddComponent<AssetManager>();
        RunUntil(() => bundles.IsInitialized);
        objects = new GameObject(AudioObjManager.ObjectName, fx.Host.World).AddComponent<AudioObjManager>();
    }

    public void Dispose()
    {
        foreach (var type in Enum.GetValues<KE_AUDIO_PLAYTYPE>())
        {
            AudioManager.Instance.StopPlayType(type);
        }

        fx.Dispose();
    }

    [Fact]
    public void The_sample_table_and_mixer_start_the_hall_music_in_the_music_group_and_every_template_plays()
    {
        var owner = new object();
        var settings = AssetManager.Instance!.RequestAssetBundle("settings", owner, null, AssetBundleLoadQueue.Normal);
        RunUntil(() => settings.IsDone);
        AudioManager.Instance.OnConfigLoad("audio", Assert.Single(settings.LoadAllAssets(), a => a.ShortName == "audio").Bytes);
        settings.Release(false);

        Messenger.Broadcast(MessengerKeyDefine.Key_FrontConfigLoadFinish);
        RunUntil(() => objects.Mixer is not null && PlayingIn("Master/Bgm"));

        Assert.Equal(["BgmVolume", "SoundVolume"], objects.Mixer!.ParameterNames.Order());
        Assert.All(Enum.GetValues<KE_AUDIO_PLAYTYPE>().Skip(1), type => Assert.NotNull(objects.GetAudioMixGroup(type)));
        var ids = new[] { 9, 10, 11, 307 }.Select(template => AudioManager.Instance.Play(template, emAUDIO_PLAYTYPE_NONE)).ToArray();
        Assert.DoesNotContain(0u, ids);
        // The shortest clip is over within a few frames, but its audio stays live with its clip until a second later.
        var audios = ids.Select(id => AudioManager.Instance.GetAudioObj(id)!).ToArray();
        RunUntil(() => audios.All(a => a.mSource!.Clip is not null));
        Assert.All(audios, a => Assert.Equal("Master/Sound/UI", a.mSource!.OutputAudioMixerGroup!.Path));
        // A room's scene starts its music when it is in place; it plays in the music group.
        var roomMusic = AudioManager.Instance.GetAudioObj(AudioManager.Instance.Play(new Client.Dungeon.Host.FGameDL().BGM_ID, emAUDIO_PLAYTYPE_NONE))!;
        RunUntil(() => roomMusic.mSource!.Clip is not null);
        Assert.Equal(("Master/Bgm", true), (roomMusic.mSource!.OutputAudioMixerGroup!.Path, roomMusic.mSource.Loop));
        Assert.True(AudioManager.Instance.TryGeAudioData(AudioManager.ChatTemplateId, out var voice));
        Assert.Equal(emAUDIO_PLAYTYPE_PLAYERTALK, voice.ePlayType);
        Assert.DoesNotContain(fx.Log.Entries, e => e.Level >= Engine.Diagnostics.LogLevel.Error);
    }

    private bool PlayingIn(string group) => objects.AudioRoot.Transform.Children
        .Select(c => c.GameObject.GetComponent<AudioObj>())
        .Any(a => a is not null && a.IsPlaying() && a.mSource!.OutputAudioMixerGroup?.Path == group);

    // Loads finish on worker threads, so each frame also gives them a millisecond; still bounded by the frame count.
    private void RunUntil(Func<bool> condition) => fx.Clock.RunUntil(() =>
    {
        Thread.Sleep(1);
        return condition();
    }, 3000);
}
