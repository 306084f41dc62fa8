/*
 * Drives audio sources through a host whose clock is stepped by hand, so playing time is exact and
 * no test waits. MakeSource puts a source with a clip into the host's world, and RunFrames then
 * moves it on by sixtieths of a second. The tests cover starting, stopping and looping, and the
 * volume that results from the mixer tree.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private const float Frame = 1f / 60f;

    private readonly Host _host = new();
    private readonly ManualClock _clock;

    /// <summary>
    /// The clock steps the same host whose world holds the sources; a source in another world would
    /// not move.
    /// </summary>
    public AudioSourceTests() => _clock = new ManualClock(_host, Frame);

    [Fact]
    public void Play_and_stop_change_is_playing()
    {
        var source = MakeSource(loop: true);

        source.Play();
        _clock.RunFrames(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(3 * Frame, source.Time, 4);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_clip_that_is_not_looped_stops_after_its_length_and_a_looped_one_goes_on()
    {
        var once = MakeSource(loop: false);
        var looped = MakeSource(loop: true);
        once.Play();
        looped.Play();
        var length = once.Clip!.Length;

        // Stops just short of the end, and the two frames below pass it. A clip of 0.26 s lasts
        // 15.6 frames: after 14 it still plays, after 16 it is over.
        _clock.RunFrames((int)(length / Frame) - 1);
        Assert.True(once.IsPlaying);

        _clock.RunFrames(2);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);

        _clock.RunFrames(60);
        Assert.True(looped.IsPlaying);
        // A looping source reports its place within the clip, not the total time played.
        Assert.InRange(looped.Time, 0f, length);
    }

    [Fact]
    public void The_clock_is_real_time_whatever_the_time_scale()
    {
        var source = MakeSource(loop: false);
        // Scaled time now stands still, so only real time can end the clip. The 30 frames are half
        // a second, which the clip must not exceed.
        _host.Time.TimeScale = 0f;
        source.Play();

        _clock.RunFrames(30);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_starts_with_the_object_and_disabling_stops_it()
    {
        var go = new GameObject("Sound", _host.World);
        // Switched off before the source is added, so that the clip and PlayOnEnable are set by
        // the time the object is enabled.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = AudioFixtures.Clip("tone.wav");
        source.PlayOnEnable = true;
        Assert.False(source.IsPlaying);

        go.SetActive(true);
        Assert.True(source.IsPlaying);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_without_a_clip_warns_and_plays_nothing()
    {
        // The sink must exist before Play, or the warning would be missed.
        using var log = new Engine.Diagnostics.CapturingLogSink();
        var source = new GameObject("Silent", _host.World).AddComponent<AudioSource>();

        source.Play();

        Assert.False(source.IsPlaying);
        Assert.True(log.Contains(Engine.Diagnostics.LogLevel.Warning, "'Silent': Play without a clip"));
    }

    /// <summary>
    /// A level in decibels becomes the gain 10^(dB/20), so -6 gives 0.501187 and two such groups
    /// give 0.251189. The source volume multiplies in as well: 0.5 * 0.501187 = 0.250594. At -80
    /// the result must be exactly silent, not 0.0001. The UI row shows that a sibling's level has
    /// no effect, and the Bgm row that only the source volume counts there.
    /// </summary>
    public static TheoryData<string, float, float, float, float> HeardVolumes => new()
    {
        // output group, "SoundVolume" dB, "SkillVolume" dB, source volume -> heard volume
        { "Master/Sound/Skill", 0f, 0f, 1f, 1f },
        { "Master/Sound/Skill", -6f, 0f, 1f, 0.501187f },
        { "Master/Sound/Skill", -6f, -6f, 1f, 0.251189f },
        { "Master/Sound/Skill", 0f, -6f, 0.5f, 0.250594f },
        { "Master/Sound/Skill", -80f, 0f, 1f, 0f },
        { "Master/Sound/Skill", 0f, -80f, 1f, 0f },
        { "Master/Sound/UI", -6f, -80f, 1f, 0.501187f },
        { "Master/Bgm", -80f, -80f, 0.8f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(HeardVolumes))]
    public void The_heard_volume_multiplies_the_gains_up_the_tree(string group, float soundDb, float skillDb, float volume, float expected)
    {
        var mixer = AudioFixtures.Mixer();
        var source = MakeSource(loop: false);
        source.Volume = volume;
        // The full path selects the Skill group under Sound, not the one under Extra.
        source.OutputAudioMixerGroup = mixer.FindMatchingGroups(group)[0];

        // The levels are set after the group is assigned, so HeardVolume has to follow later
        // changes of the mixer.
        mixer.SetFloat("SoundVolume", soundDb);
        mixer.SetFloat("SkillVolume", skillDb);

        Assert.Equal(expected, source.HeardVolume, 5);
    }

    /// <summary>
    /// The source is returned without being started; a test that needs sound calls Play itself.
    /// </summary>
    private AudioSource MakeSource(bool loop)
    {
        var source = new GameObject("Sound", _host.World).AddComponent<AudioSource>();
        source.Clip = AudioFixtures.Clip("tone.wav");
        source.Loop = loop;
        return source;
    }
}
