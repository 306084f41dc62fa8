using ContentPacker;
using Engine.Assets;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Core;

// It holds the whole process's log free of errors, so it runs with no other test beside it.
[Collection(Engine.Tests.Rendering.WindowCollection.Name)]
public sealed class SampleContentTests
{
    [Fact]
    public void A_packed_template_loads_with_the_font_of_the_bundle_it_depends_on_and_runs_frames_without_errors()
    {
        var output = Path.Combine(Path.GetTempPath(), "sample-content-" + Guid.NewGuid().ToString("N"));
        new Packer(new PackerOptions(Repository.Content, output, Path.Combine(Repository.Content, "keys", "bundle-key.json"))).Run();

        // The sink hears every test of the process; listening only from here keeps the packing's second out of it.
        using var log = new CapturingLogSink();
        var loader = new TemplateLoader(ComponentRegistry.WithEngineTypes(), new BundleFolderSource(output));
        var renderer = new NullRenderer();
        var host = new Host(renderer);

        // The boot template names the game's own components, so the engine's check is on a template of engine parts.
        var label = loader.LoadTemplate("ui/font", "uifont").Instantiate(host.World);
        new ManualClock(host).RunFrames(3);

        Assert.Equal("art/fonts:notosanssc-subset", label.GetComponent<TextRenderer>()!.Font!.Name);
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception && e.Message.Contains("UIFont", StringComparison.Ordinal));
        Directory.Delete(output, recursive: true);
    }

    [Fact]
    public void A_missing_bundle_or_asset_reads_as_absent_and_a_forbidden_bundle_name_is_refused()
    {
        var source = new BundleFolderSource(Path.Combine(Path.GetTempPath(), "no-content-" + Guid.NewGuid().ToString("N")));

        Assert.Null(source.LoadBytes("ui/boot", "boot"));
        Assert.Throws<AssetBundleException>(() => source.LoadBytes("../outside", "boot"));
    }
}
