/*
 * Drives the audio singletons from one Lua chunk and compares everything the chunk returns in a
 * single assertion. The constructor registers the Lua classes and loads the mixer before the test
 * creates its LuaEnv, and the fixture is disposed after the test.
 */
using Client.Core.Script.Binding;
using Client.Resources;
using static Client.Tests.Resources.AudioFixture;

namespace Client.Tests.Resources;

/// <summary>The audio as scripts reach it.</summary>
[Collection(ResourceCollection.Name)]
public sealed class AudioScriptTests : IDisposable
{
    private readonly AudioFixture fx = new();

    public AudioScriptTests()
    {
        AudioLuaClasses.Register();
        fx.LoadMixer();
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_script_reads_a_template_plays_it_stops_it_and_sets_the_music_volume()
    {
        Table(Row(7300, "skill", priority: 3));
        using var env = new LuaEnv();

        var result = env.DoString("""
            local audio = AudioManager.Instance
            local found, template = audio:TryGeAudioData(7300)
            local missing = audio.audioSetting:GetAudioData(7399)
            local id = audio:Play(7300, 0)
            local live = audio:GetAudioObj(id) ~= nil
            audio:Stop(id)
            local objects = AudioObjManager.Instance
            objects.MusicVolume = 0.5
            AudioSetting.SoundOn = false
            return found, template.nId, template.ePlayType, template.nPriority, missing, live, audio:GetAudioObj(id) == nil,
                objects.MusicVolume, objects.SoundOn
            """);

        // Lua integers arrive as long and floats as double, hence 7300L and 0.5. The fifth value
        // shows that a lookup of the absent id 7399 yields false, not nil.
        Assert.Equal([true, 7300L, 2L, 3L, false, true, true, 0.5, false], result);
    }
}
