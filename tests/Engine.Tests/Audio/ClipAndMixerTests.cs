/*
 * Checks that audio clips and mixers are read correctly and that bad input fails with a message
 * naming the asset and the fault. Clip tests read fixture files whole through AudioFixtures, or
 * cut them short and pass the bytes to AudioClip.FromBytes. Mixer tests use the fixture mixer for
 * lookups and parameters, and hand broken JSON to AudioMixer.FromJson. The damaged inputs sit in
 * theory tables that pair each one with a fragment of the expected message.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class ClipAndMixerTests
{
    [Theory]
    [InlineData("tone.wav", AudioClipFormat.Wav, 22050, 5512)]
    [InlineData("tone.ogg", AudioClipFormat.Ogg, 22050, 5512)]
    public void A_clip_length_is_read_from_its_file(string file, AudioClipFormat format, int rate, long frames)
    {
        var clip = AudioFixtures.Clip(file);

        Assert.Equal(format, clip.Format);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(frames, clip.Frames);
        // The cast forces a float division: 5512 / 22050 is about 0.24998 seconds, where
        // whole-number division would give 0. The 4 is the number of decimal places compared.
        Assert.Equal(frames / (float)rate, clip.Length, 4);
    }

    public static TheoryData<string, int, string> DamagedClips => new()
    {
        // file, bytes kept (negative: cut that many from the end), what the error says
        { "tone.wav", 30, "truncated" },
        { "tone.wav", -100, "\"data\" chunk holds" },
        { "tone.ogg", 20, "no page header" },
        { "tone.ogg", -50, "is cut off" },
        { "tone.ogg", 0, "truncated: 0 bytes" },
    };

    [Theory]
    [MemberData(nameof(DamagedClips))]
    public void A_truncated_clip_is_an_error_naming_it(string file, int keep, string expected)
    {
        var bytes = File.ReadAllBytes(AudioFixtures.ClipPath(file));
        // A keep of 30 leaves the first 30 bytes, -100 drops the last 100, and 0 counts as a
        // length to keep, so it gives an empty array.
        var cut = keep >= 0 ? bytes[..keep] : bytes[..^-keep];

        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("sfx/cut", cut));

        Assert.Contains("'sfx/cut'", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_file_of_another_format_is_refused()
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("sfx/png", TestPng()));
        Assert.Contains("neither WAV", error.Message);
    }

    /// <summary>
    /// A path may start below the root and its case is ignored, yet the Path that comes back has
    /// the mixer's own spelling.
    /// </summary>
    [Theory]
    [InlineData("Master/Sound/Skill", "Master/Sound/Skill")]
    [InlineData("Sound/Skill", "Master/Sound/Skill")]
    [InlineData("Skill", "Master/Sound/Skill")]
    [InlineData("sound/ui", "Master/Sound/UI")]
    [InlineData("Master", "Master")]
    public void The_group_lookup_returns_the_first_match_in_tree_order(string path, string expected)
    {
        var groups = AudioFixtures.Mixer().FindMatchingGroups(path);

        Assert.Equal(expected, groups[0].Path);
    }

    [Fact]
    public void The_lookup_matches_whole_names_only_and_finds_every_match()
    {
        var mixer = AudioFixtures.Mixer();

        Assert.Equal(["Master/Sound/Skill", "Master/Extra/Skill"], mixer.FindMatchingGroups("Skill").Select(g => g.Path));
        // "kill" is the tail of "Skill", so a plain suffix comparison would wrongly match here.
        Assert.Empty(mixer.FindMatchingGroups("kill"));
        Assert.Empty(mixer.FindMatchingGroups("Master/Nothing"));
    }

    /// <summary>
    /// In the last row the second comma is the 20th character of the second line, so the reported
    /// line and position both count from 1.
    /// </summary>
    public static TheoryData<string, string> BadMixers => new()
    {
        { """{ "groups": { "name": "Root", "children": [] } }""", "no \"Master\" root (its root is \"Root\")" },
        { """{ "parameters": {} }""", "no \"groups\" object" },
        { """{ "groups": { "name": "Master", "volume": "Missing" } }""", "\"Missing\", which is not an exposed parameter" },
        { """{ "groups": { "name": "Master", "children": [ { "name": "" } ] } }""", "a group under \"Master\" has no name" },
        { "{ \"groups\": {\n  \"name\": \"Master\",, } }", "not valid JSON at line 2, position 20" },
    };

    [Theory]
    [MemberData(nameof(BadMixers))]
    public void A_bad_mixer_is_an_error_naming_it_and_the_fault(string json, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioMixer.FromJson("audio/mastermixer:mastermixer", json));

        Assert.StartsWith("mixer 'audio/mastermixer:mastermixer': ", error.Message);
        // The message is passed as the assertion text so that a failing row prints the whole
        // error.
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), error.Message);
    }

    [Fact]
    public void Unknown_parameters_are_refused_and_known_ones_read_back()
    {
        var mixer = AudioFixtures.Mixer();

        Assert.False(mixer.SetFloat("NoSuch", -3f));
        Assert.True(mixer.SetFloat("BgmVolume", -12f));
        Assert.True(mixer.GetFloat("BgmVolume", out var db));
        Assert.Equal(-12f, db);
        // Reading the refused name afterwards shows that the failed SetFloat did not create the
        // parameter.
        Assert.False(mixer.GetFloat("NoSuch", out _));
    }

    private static byte[] TestPng() => MemoryAssetSource.SolidPng(2, 2, new Engine.Rendering.Color(1, 2, 3, 255));
}
