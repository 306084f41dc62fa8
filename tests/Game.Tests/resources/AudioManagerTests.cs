/*
 * Exercises the process-wide audio manager's decisions about starting and stopping sounds. A test
 * loads template rows with Table, plays them by id and takes a returned 0 as a refusal; any other
 * number is the id of a live audio, found again with Live or GetAudioObj until it is stopped.
 * Limits are counted when Play is called, so they can be tested without running frames, but frames
 * are needed before a clip is loaded and really playing. The constructor loads the mixer first,
 * because group routing depends on it.
 */
using Client.Resources;
using Engine.Audio;
using Engine.Diagnostics;
using static Client.Resources.KE_AUDIO_PLAYTYPE;
using static Client.Tests.Resources.AudioFixture;

namespace Client.Tests.Resources;

/// <summary>Which plays the audio manager accepts, what each refused one leaves alone, and the table it reads.</summary>
[Collection(ResourceCollection.Name)]
public sealed class AudioManagerTests : IDisposable
{
    private readonly AudioFixture fx = new();

    public AudioManagerTests() => fx.LoadMixer();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_template_not_in_the_table_starts_nothing()
    {
        // Comparing the number of children also catches an audio object that is created and then
        // left behind by a refused play.
        var objects = fx.Objects.AudioRoot.Transform.Children.Count;

        Assert.Equal(0u, Audio.Play(999_999, emAUDIO_PLAYTYPE_NONE));
        Assert.Equal(objects, fx.Objects.AudioRoot.Transform.Children.Count);
    }

    [Fact]
    public void Ids_start_at_1_and_keep_growing_after_stops()
    {
        // A new manager shows the starting value. The shared one may already have given out ids in
        // other tests, so below only the order of its ids is compared.
        var fresh = new AudioManager();
        Assert.Equal([1u, 2u], new[] { fresh.GenID(), fresh.GenID() });

        Table(Row(7001, "ui"));
        var first = Audio.Play(7001, emAUDIO_PLAYTYPE_NONE);
        Audio.Stop(first);
        var second = Audio.Play(7001, emAUDIO_PLAYTYPE_NONE);

        Assert.True(first > 0 && second > first);
    }

    [Fact]
    public void Background_music_replaces_background_music_by_priority()
    {
        // The priorities cover each case against the playing 7010 at 5: the same template is
        // refused, 7011 at 4 is refused as lower, 7012 at 5 is accepted because an equal priority
        // is enough, and 7013 at 9 is accepted as higher.
        Table(Row(7010, "bgm", priority: 5, loop: 1, fadeOut: 1, fadeSpeed: "4"), Row(7011, "bgm", priority: 4, loop: 1),
            Row(7012, "bgm", priority: 5, loop: 1), Row(7013, "bgm", priority: 9, loop: 1));
        var music = Audio.Play(7010, emAUDIO_PLAYTYPE_NONE);
        fx.Frames(3);

        Assert.Equal(0u, Audio.Play(7010, emAUDIO_PLAYTYPE_NONE));
        Assert.Equal(0u, Audio.Play(7011, emAUDIO_PLAYTYPE_NONE));
        Assert.True(Live(music).IsPlaying());

        // Fetched before the replacement, since the id stops resolving as soon as the music is
        // replaced, while the object itself stays active to fade out.
        var fading = Live(music);
        var equal = Audio.Play(7012, emAUDIO_PLAYTYPE_NONE);
        Assert.NotEqual(0u, equal);
        Assert.Null(Audio.GetAudioObj(music));
        Assert.True(fading is { fading: true, targetVolume: 0f } && fading.GameObject.ActiveSelf);

        Assert.NotEqual(0u, Audio.Play(7013, emAUDIO_PLAYTYPE_NONE));
        Assert.Null(Audio.GetAudioObj(equal));
    }

    [Theory]
    [InlineData("skill", 10)]
    [InlineData("ui", 20)]
    public void A_full_type_refuses_the_next_play(string type, int limit)
    {
        Table(Row(7020, type));
        // No frame runs between the plays, so none of them can end and free a place; the count
        // reaches the limit exactly.
        var ids = Enumerable.Range(0, limit).Select(_ => Audio.Play(7020, emAUDIO_PLAYTYPE_NONE)).ToArray();

        Assert.DoesNotContain(0u, ids);
        Assert.Equal(0u, Audio.Play(7020, emAUDIO_PLAYTYPE_NONE));
        Audio.Stop(ids[3]);
        Assert.NotEqual(0u, Audio.Play(7020, emAUDIO_PLAYTYPE_NONE));
    }

    [Theory]
    [InlineData("playertalk")]
    [InlineData("none")]
    public void Player_talk_and_untyped_sounds_are_never_refused_for_number(string type)
    {
        Table(Row(7030, type));

        // Thirty plays exceed both limits tested above, 10 for skill and 20 for ui.
        Assert.DoesNotContain(0u, Enumerable.Range(0, 30).Select(_ => Audio.Play(7030, emAUDIO_PLAYTYPE_NONE)));
    }

    [Fact]
    public void A_template_limit_refuses_a_third_while_the_type_has_room()
    {
        // 7041 has the same type but no limit of its own, so its success shows that the third 7040
        // was refused by the template's limit and not by the type's.
        Table(Row(7040, "ui", playLimit: 2), Row(7041, "ui"));

        var plays = new[] { Audio.Play(7040, emAUDIO_PLAYTYPE_NONE), Audio.Play(7040, emAUDIO_PLAYTYPE_NONE), Audio.Play(7040, emAUDIO_PLAYTYPE_NONE) };

        Assert.Equal(0u, plays[2]);
        Assert.DoesNotContain(0u, plays[..2]);
        Assert.NotEqual(0u, Audio.Play(7041, emAUDIO_PLAYTYPE_NONE));
    }

    [Fact]
    public void A_protected_template_is_refused_while_the_oldest_of_its_type_is_protected_and_playing()
    {
        Table(Row(7050, "skill", protect: 1, clip: "long"), Row(7051, "skill"));
        var guarded = Audio.Play(7050, emAUDIO_PLAYTYPE_NONE);
        // Protection only counts while the older sound is playing, and the clip has to load first.
        fx.Frames(3);

        Assert.True(Live(guarded).IsPlaying());
        Assert.Equal(0u, Audio.Play(7050, emAUDIO_PLAYTYPE_NONE));
        // An unprotected template of the same type is still let in; only a protected newcomer is
        // refused.
        Assert.NotEqual(0u, Audio.Play(7051, emAUDIO_PLAYTYPE_NONE));
    }

    [Fact]
    public void Play_type_4_plays_in_the_player_talk_group_whatever_the_template_says()
    {
        Table(Row(7060, "ui"));
        var id = Audio.Play(7060, emAUDIO_PLAYTYPE_PLAYERTALK);
        fx.Frames(3);

        Assert.Equal("Master/Sound/PlayerTalk", Live(id).mSource!.OutputAudioMixerGroup!.Path);
        // The audio is stopped through the type given to Play, which shows it is also filed under
        // that type and not under the template's "ui".
        Audio.StopPlayType(emAUDIO_PLAYTYPE_PLAYERTALK);
        Assert.Null(Audio.GetAudioObj(id));
    }

    [Fact]
    public void Stopping_a_type_never_played_does_nothing_and_a_played_type_gives_its_template_counts_back()
    {
        // With a limit of 1, the last play can succeed only if stopping the type also lowered the
        // template's count.
        Table(Row(7070, "skill", playLimit: 1));
        Audio.StopPlayType((KE_AUDIO_PLAYTYPE)77);
        var first = Audio.Play(7070, emAUDIO_PLAYTYPE_NONE);

        Audio.StopPlayType(emAUDIO_PLAYTYPE_SKILL);

        Assert.Null(Audio.GetAudioObj(first));
        Assert.NotEqual(0u, Audio.Play(7070, emAUDIO_PLAYTYPE_NONE));
    }

    [Fact]
    public void Stopping_by_template_stops_the_oldest_of_it_only()
    {
        Table(Row(7080, "ui", clip: "long"));
        var ids = new[] { Audio.Play(7080, emAUDIO_PLAYTYPE_NONE), Audio.Play(7080, emAUDIO_PLAYTYPE_NONE) };

        Audio.StopByTemplateId(7080);

        // The first id is the older of the two and the only one to go.
        Assert.Null(Audio.GetAudioObj(ids[0]));
        Assert.NotNull(Audio.GetAudioObj(ids[1]));
    }

    [Fact]
    public void A_clip_that_fails_to_load_is_stopped_and_gives_its_place_back()
    {
        Table(Row(7090, "skill", clip: "missing"), Row(7091, "skill", clip: "broken"), Row(7092, "skill", clip: "long"));
        // Even turns use a clip name the bundle lacks and odd turns one whose bytes are no sound,
        // five of each. Together they fill the skill limit of 10, so 7092 is refused until the
        // failures have given their places back.
        var ids = Enumerable.Range(0, 10).Select(i => Audio.Play(i % 2 == 0 ? 7090 : 7091, emAUDIO_PLAYTYPE_NONE)).ToArray();
        Assert.Equal(0u, Audio.Play(7092, emAUDIO_PLAYTYPE_NONE));

        fx.Frames(5);

        Assert.All(ids, id => Assert.Null(Audio.GetAudioObj(id)));
        Assert.True(fx.Resources.Log.Contains(LogLevel.Error, "Load AudioClip Failed!"));
        Assert.NotEqual(0u, Audio.Play(7092, emAUDIO_PLAYTYPE_NONE));
    }

    [Fact]
    public void A_template_that_names_no_clip_is_stopped_at_once_but_the_voice_template_plays_the_given_clip()
    {
        // Both rows leave the bundle and clip empty. For 7100 that leaves nothing to play, so Play
        // returns 0 at once; the chat template gets its clip from PlayChat and is playing without
        // a single frame.
        Table(Row(7100, "skill", clip: "", bundle: ""), Row(AudioManager.ChatTemplateId, "playertalk", clip: "", bundle: ""));

        Assert.Equal(0u, Audio.Play(7100, emAUDIO_PLAYTYPE_NONE));
        Assert.True(fx.Resources.Log.Contains(LogLevel.Error, "has no clip on its way"));

        var voice = Audio.PlayChat(AudioClip.FromBytes("voice", Wav(1f)));
        Assert.True(Live(voice) is { playType: emAUDIO_PLAYTYPE_PLAYERTALK } audio && audio.IsPlaying());
    }

    [Fact]
    public void The_table_keeps_a_bad_type_as_none_and_ends_at_an_id_of_0()
    {
        // The row with id 0 ends the reading, so 7111 behind it is never stored and its lookup
        // gives the default value. The unknown type "loud" only costs 7110 its type.
        Table(Row(7110, "loud"), "0\tui\t0\t\t\t0\t0\t0\t0\t1\t1\t0", Row(7111, "ui"));

        Assert.True(Audio.TryGeAudioData(7110, out var untyped));
        Assert.Equal(emAUDIO_PLAYTYPE_NONE, untyped.ePlayType);
        Assert.True(fx.Resources.Log.Contains(LogLevel.Error, "Audio: Type is unValid! id = 7110"));
        Assert.True(fx.Resources.Log.Contains(LogLevel.Error, "Audio: Id <= 0!"));
        Assert.False(Audio.TryGeAudioData(7111, out var missing));
        Assert.Equal(default, missing);
    }

    [Fact]
    public void An_untyped_template_plays_outside_the_mixer_and_says_so()
    {
        Table(Row(7120, "none"));
        var id = Audio.Play(7120, emAUDIO_PLAYTYPE_NONE);
        fx.Frames(3);

        // No group matches the type "none", so the sound keeps a null output group and an error is
        // logged, but it is still live.
        Assert.Null(Live(id).mSource!.OutputAudioMixerGroup);
        Assert.True(fx.Resources.Log.Contains(LogLevel.Error, "Audio Wrong playType!"));
    }
}
