/*
 * Follows audio objects after they have been started: their fades, automatic stop and return to
 * the pool, and the manager's volumes, silencing and preloads. One frame is one fixed step, so
 * exact frame counts stand for exact steps of a fade. Stopped objects lose their id before they
 * fall silent, which is why tests keep the AudioObj itself and watch it. Volumes are read back
 * from the mixer, where a volume v appears as (v - 1) x 80 decibels and silence as -80.
 */
using Client.Core.Messenger;
using Client.Resources;
using Engine.Core;
using Engine.Diagnostics;
using static Client.Resources.KE_AUDIO_PLAYTYPE;
using static Client.Tests.Resources.AudioFixture;

namespace Client.Tests.Resources;

/// <summary>The audio objects' fades and automatic stop, the pool, the mixer, volumes and silencing reasons, preloads.</summary>
[Collection(ResourceCollection.Name)]
public sealed class AudioObjTests : IDisposable
{
    private readonly AudioFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Throws for a parameter the mixer does not have, so a wrong name cannot pass for a level of 0
    /// decibels.
    /// </summary>
    private float Decibels(string parameter) =>
        fx.Objects.Mixer!.GetFloat(parameter, out var decibels) ? decibels : throw new KeyNotFoundException(parameter);

    [Fact]
    public void A_fade_out_from_a_tenth_or_less_ends_at_the_next_step_and_the_object_is_pooled_at_the_managers_next_step()
    {
        fx.LoadMixer();
        Table(Row(7200, "ui", clip: "long", fadeOut: 1));
        var audio = Live(Audio.Play(7200, emAUDIO_PLAYTYPE_NONE));
        fx.Frames(2);
        // Set by hand to the edge of the rule, where a single step ends the fade.
        audio.mSource!.Volume = 0.1f;

        Audio.Stop(audio.id);
        Assert.True(audio is { fading: true, targetVolume: 0f } && audio.GameObject.ActiveSelf);
        fx.Frames(1);
        Assert.False(audio.fading);
        // The end of the fade and the pooling take separate steps: fading is already false after
        // the first, and the second deactivates the object and drops its clip.
        fx.Frames(1);

        Assert.False(audio.GameObject.ActiveSelf);
        Assert.Null(audio.mSource.Clip);
    }

    [Fact]
    public void A_fading_in_object_stopped_with_a_fade_out_template_turns_and_fades_to_silence()
    {
        fx.LoadMixer();
        Table(Row(7210, "ui", clip: "long", fadeIn: 1, fadeOut: 1, fadeSpeed: "2"));
        var audio = Live(Audio.Play(7210, emAUDIO_PLAYTYPE_NONE));
        fx.Frames(6);
        var rising = audio.mSource!.Volume;
        // The upper bound makes sure the fade in is still under way, so the stop has to reverse it
        // and does not start from full volume.
        Assert.True(audio.fading && rising is > 0f and < 0.9f);

        Audio.Stop(audio.id);
        fx.Frames(3);

        Assert.True(audio.mSource.Volume < rising);
        // Far more steps than the fade needs; only the final return to the pool is of interest.
        fx.Frames(200);
        Assert.False(audio.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_a_second_after_its_end_and_a_looped_one_never()
    {
        fx.LoadMixer();
        Table(Row(7220, "ui"), Row(7221, "ui", loop: 1));
        var once = Audio.Play(7220, emAUDIO_PLAYTYPE_NONE);
        var looped = Audio.Play(7221, emAUDIO_PLAYTYPE_NONE);

        // The clip lasts 0.5 s, so the stop is due at about 1.5 s. At 1.4 s the audio must still
        // be live and at 1.7 s it must be gone.
        fx.Resources.RunSeconds(ShortClipSeconds + 0.9);
        Assert.NotNull(Audio.GetAudioObj(once));
        fx.Resources.RunSeconds(0.3);
        Assert.Null(Audio.GetAudioObj(once));

        fx.Resources.RunSeconds(10);
        Assert.True(Live(looped).IsPlaying());
    }

    [Fact]
    public void The_pool_hands_back_the_oldest_returned_object()
    {
        var first = fx.Objects.Create();
        var second = fx.Objects.Create();
        fx.Objects.Remove(first);
        fx.Objects.Remove(second);

        // The pool works as a queue: first was returned before second, so it comes out first,
        // active again and placed under the manager.
        Assert.Same(first, fx.Objects.Create());
        Assert.True(first.GameObject.ActiveSelf && first.Transform.Parent == fx.Objects.Transform);
    }

    [Fact]
    public void Music_silenced_for_the_user_and_the_platform_stays_silent_on_resume_until_the_user_switch_goes_on()
    {
        fx.LoadMixer();
        fx.Objects.MusicVolume = 0.5f;
        fx.Objects.MusicOn = false;
        Messenger.Broadcast(MessengerKeyDefine.Key_PlatformPause);
        // Resuming takes away only the platform's reason. The user's switch is still off, so the
        // music stays at -80 until MusicOn brings back the volume of 0.5, which is (0.5 - 1) x 80
        // = -40.
        Messenger.Broadcast(MessengerKeyDefine.Key_PlatformResume);

        Assert.Equal(-80f, Decibels(AudioObjManager.BgmVolumeParameter));
        fx.Objects.MusicOn = true;
        Assert.Equal(-40f, Decibels(AudioObjManager.BgmVolumeParameter));
    }

    [Fact]
    public void A_volume_written_while_silenced_is_applied_when_the_last_reason_goes()
    {
        fx.LoadMixer();
        Messenger<string, bool>.Broadcast(MessengerKeyDefine.Key_SoundTurn, "Cutscene", false);
        // The new volume is remembered but must not reach the mixer while "Cutscene" keeps the
        // sound silent. Once that reason goes, 0.25 gives (0.25 - 1) x 80 = -60.
        fx.Objects.SoundVolume = 0.25f;
        Assert.Equal(-80f, Decibels(AudioObjManager.SoundVolumeParameter));

        Messenger<string, bool>.Broadcast(MessengerKeyDefine.Key_SoundTurn, "Cutscene", true);

        Assert.Equal(-60f, Decibels(AudioObjManager.SoundVolumeParameter));
    }

    [Fact]
    public void Unmuting_restores_the_music_volume_whatever_the_reasons()
    {
        fx.LoadMixer();
        fx.Objects.MusicVolume = 0.75f;
        fx.Objects.OnBgmTurn("Cutscene", false);

        // The "Cutscene" reason is still set at this point, yet MusicMute(false) writes the volume
        // anyway: 0.75 gives -20.
        fx.Objects.MusicMute(false);

        Assert.Equal(-20f, Decibels(AudioObjManager.BgmVolumeParameter));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -40f)]
    [InlineData(0f, -80f)]
    public void Volumes_reach_the_mixer_as_decibels_below_full(float volume, float decibels)
    {
        fx.LoadMixer();
        // The fixture's mixer starts with this parameter at 0 decibels, so without another value
        // first the case for volume 1 would pass even if nothing were written.
        fx.Objects.SoundVolume = 0.3f;

        fx.Objects.SoundVolume = volume;

        Assert.Equal(decibels, Decibels(AudioObjManager.SoundVolumeParameter), 3);
    }

    [Fact]
    public void The_ready_mixer_takes_the_stored_settings_even_those_written_before_it_and_starts_the_hall_music()
    {
        AudioSetting.MusicVolume = 0.5f;
        AudioSetting.SoundOn = false;
        // Must be loaded before the mixer, because the mixer becoming ready is what starts this
        // template.
        Table(Row(AudioObjManager.MixerReadyTemplateId, "bgm", clip: "long", loop: 1));

        fx.LoadMixer();

        Assert.Equal(-40f, Decibels(AudioObjManager.BgmVolumeParameter));
        Assert.Equal(-80f, Decibels(AudioObjManager.SoundVolumeParameter));
        Assert.False(fx.Objects.SoundOn);
        // Exactly one active object is expected, so the hall music is started once and nothing
        // else plays.
        var music = Assert.Single(fx.Objects.AudioRoot.Transform.Children, c => c.GameObject.ActiveSelf).GameObject.GetComponent<AudioObj>()!;
        Assert.True(music is { templateId: AudioObjManager.MixerReadyTemplateId } && music.IsPlaying());
        Assert.Equal("Master/Bgm", music.mSource!.OutputAudioMixerGroup!.Path);
    }

    [Fact]
    public void The_stored_settings_reach_the_manager_as_they_are_written()
    {
        fx.LoadMixer();

        AudioSetting.MusicOn = false;
        AudioSetting.SoundVolume = 0.5f;

        Assert.False(fx.Objects.MusicOn);
        Assert.Equal(0.5f, fx.Objects.SoundVolume);
        // The fallback passed here is 1, so reading 0 proves the switch was really stored.
        Assert.Equal(0, fx.Resources.Host.Preferences!.GetInt(AudioSetting.MusicOnKey, 1));
        Assert.True(File.Exists(fx.Resources.Host.Preferences.FilePath));
    }

    [Fact]
    public void Two_preloads_and_one_release_keep_the_clip_for_an_immediate_play()
    {
        fx.LoadMixer();
        Table(Row(7230, "ui", clip: "long"));
        fx.Objects.Preload(7230);
        fx.Objects.Preload(7230);
        // Releasing a template that was never preloaded must do nothing, and above all not lower
        // the count of 7230.
        fx.Objects.UnPreload(9999);
        fx.Frames(3);
        fx.Objects.UnPreload(7230);

        // No frame runs between Play and IsPlaying, so the answer is true only if the preloaded
        // clip was ready at once. After the second release no preload is left, and the next play
        // has to wait for its clip.
        Assert.True(Live(Audio.Play(7230, emAUDIO_PLAYTYPE_NONE)).IsPlaying());

        fx.Objects.UnPreload(7230);
        Assert.False(Live(Audio.Play(7230, emAUDIO_PLAYTYPE_NONE)).IsPlaying());
    }

    [Fact]
    public void Without_the_mixer_the_failure_is_logged_and_every_play_plays_outside_any_group()
    {
        // A second fixture next to fx, without a mixer bundle, so the load started by LoadMixer
        // fails. It is disposed at the end of the method, before fx.
        using var bare = new AudioFixture(withMixer: false);
        bare.LoadMixer();
        Table(Row(7240, "ui", clip: "long"));

        var id = Audio.Play(7240, emAUDIO_PLAYTYPE_NONE);
        bare.Frames(3);

        Assert.True(bare.Resources.Log.Contains(LogLevel.Error, "Load AudioMixer Failed!"));
        Assert.True(bare.Resources.Log.Contains(LogLevel.Error, "Audio Wrong playType!"));
        Assert.Null(Live(id).mSource!.OutputAudioMixerGroup);
    }

    [Fact]
    public void Debug_mode_logs_each_play_of_a_templates_own_type()
    {
        fx.LoadMixer();
        Table(Row(7250, "ui"));
        fx.Objects.mDebug = true;

        Audio.Play(7250, emAUDIO_PLAYTYPE_NONE);
        // Same template, but with its type given explicitly. This play must not be logged, which
        // leaves one entry for two plays.
        Audio.Play(7250, emAUDIO_PLAYTYPE_UI);

        Assert.Single(fx.Resources.Log.Entries, e => e.Message == "PlayAudio : 7250");
    }

    [Fact]
    public void An_interval_of_five_to_five_seconds_plays_every_five_seconds_of_real_time()
    {
        fx.LoadMixer();
        Table(Row(7260, "ui"));
        var plays = 0;
        var counter = fx.Objects.AudioRoot;
        var auto = new GameObject("Window", fx.Resources.Host.World).AddComponent<AutoPlayAudio>();
        auto.AudioId = 7260;
        // Rules out a play at the start, so the first is due after 5 seconds.
        auto.PlayOnCreate = false;
        auto.EnableIntervalPlay = true;
        auto.MinInterval = 5f;
        auto.MaxInterval = 5f;
        var before = counter.Transform.Children.Count(c => c.GameObject.ActiveSelf);

        // Plays are due at about 5, 10 and 15 seconds, which makes 3; the sixteenth second leaves
        // room for the last one to come slightly late.
        for (var second = 1; second <= 16; second++)
        {
            fx.Resources.RunSeconds(1);
            plays += counter.Transform.Children.Count(c => c.GameObject.ActiveSelf) > before ? 1 : 0;
            // The short clip stays live for about 1.5 s, so without this stop one play could be
            // counted in two successive seconds.
            Audio.StopPlayType(emAUDIO_PLAYTYPE_UI);
        }

        Assert.Equal(3, plays);
    }
}
