/*
 * Supplies the audio tests with real clips, read from disk on each call, and with a fresh mixer
 * parsed from a small JSON tree.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>The sample clips of the content folder and a three-level mixer.</summary>
public static class AudioFixtures
{
    /// <summary>
    /// "Skill" occurs under both Sound and Extra, so finding one of them takes its path. Groups
    /// such as UI name no volume parameter of their own.
    /// </summary>
    public const string MixerJson = """
        { "parameters": { "BgmVolume": 0, "SoundVolume": 0, "SkillVolume": 0 },
          "groups": { "name": "Master", "children": [
            { "name": "Bgm", "volume": "BgmVolume" },
            { "name": "Sound", "volume": "SoundVolume", "children": [
              { "name": "Skill", "volume": "SkillVolume" },
              { "name": "UI" },
              { "name": "PlayerTalk" } ] },
            { "name": "Extra", "children": [ { "name": "Skill" } ] } ] } }
        """;

    public static string ClipPath(string file) => Path.Combine(Repository.Content, "audio", "sfx", file);

    public static AudioClip Clip(string file) => AudioClip.FromBytes(file, File.ReadAllBytes(ClipPath(file)));

    public static AudioMixer Mixer() => AudioMixer.FromJson("mastermixer", MixerJson);
}
