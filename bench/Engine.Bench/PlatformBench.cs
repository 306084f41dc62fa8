/*
 * Measures two unrelated per-frame costs, each on a Host of its own so that neither workload shows
 * in the other's figure. Setup builds the looping sources and runs their first frame, then ties a
 * messenger to the second host's main thread. One benchmark only advances the audio host; the
 * other sends its answers and then runs the frame in which the registered handler counts them.
 */
using BenchmarkDotNet.Attributes;
using Engine.Audio;
using Engine.Core;
using Engine.Loop;
using Engine.Platform.AppModule;

namespace Engine.Bench;

/// <summary>
/// One host frame with 64 looped sources playing under a three-level mixer on the null backend, and the delivery
/// of 1,000 queued app-module answers in one frame.
/// </summary>
[MemoryDiagnoser]
public class PlatformBench
{
    private const float FrameSeconds = 1f / 60f;
    private Host _audioHost = null!;
    private Host _answerHost = null!;
    private AppModuleMessenger _messenger = null!;
    /// <summary>
    /// Never reset between invocations, so Deliver1000Answers returns a running total and not 1000
    /// each time.
    /// </summary>
    private int _delivered;

    [GlobalSetup]
    public void Setup()
    {
        _audioHost = new Host();
        var mixer = AudioMixer.FromJson("bench", """
            { "parameters": { "SoundVolume": -6, "SkillVolume": -3 },
              "groups": { "name": "Master", "children": [ { "name": "Sound", "volume": "SoundVolume", "children": [
                { "name": "Skill", "volume": "SkillVolume" } ] } ] } }
            """);
        var skill = mixer.FindMatchingGroups("Master/Sound/Skill")[0];
        var rate = 22050;
        // One second of silent 16-bit mono: 22050 samples of 2 bytes are 44100 data bytes, which
        // makes the RIFF size field 36 + 44100 = 44136.
        var samples = new byte[rate * 2];
        byte[] wav = [.. "RIFF"u8, .. BitConverter.GetBytes(36 + samples.Length), .. "WAVEfmt "u8, .. BitConverter.GetBytes(16),
            1, 0, 1, 0, .. BitConverter.GetBytes(rate), .. BitConverter.GetBytes(rate * 2), 2, 0, 16, 0,
            .. "data"u8, .. BitConverter.GetBytes(samples.Length), .. samples];
        var clip = AudioClip.FromBytes("bench", wav);
        for (var i = 0; i < 64; i++)
        {
            var source = new GameObject($"Sound{i}", _audioHost.World).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.OutputAudioMixerGroup = skill;
            source.Play();
        }

        // The first frame after Play runs here, which keeps one-time work out of the measured
        // frames.
        _audioHost.Frame(FrameSeconds);

        _answerHost = new Host();
        _messenger = new AppModuleMessenger(_answerHost.MainThread, [("GameInit", "onPayResult")]);
        _messenger.Register("GameInit", "onPayResult", _ => _delivered++);
    }

    [Benchmark]
    public void FrameWith64PlayingSources() => _audioHost.Frame(FrameSeconds);

    [Benchmark]
    public int Deliver1000Answers()
    {
        for (var i = 0; i < 1000; i++)
        {
            _messenger.Send(new AppModuleAnswer("GameInit", "onPayResult", "0"));
        }

        _answerHost.Frame(FrameSeconds);
        return _delivered;
    }
}
