using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Core;

public sealed class SampleContentTests
{
    [Fact]
    public void The_boot_template_loads_with_its_font_and_runs_frames_without_errors()
    {
        using var log = new CapturingLogSink();
        var loader = new TemplateLoader(ComponentRegistry.WithEngineTypes(), new ContentFolderSource(Repository.Content));
        var renderer = new NullRenderer();
        var host = new Host(renderer);

        var boot = loader.LoadTemplate("ui/boot", "boot").Instantiate(host.World);
        new ManualClock(host).RunFrames(3);

        Assert.NotNull(boot.GetComponentInChildren<Camera>());
        Assert.Contains(renderer.Calls, c => c.Kind == DrawKind.Text && c.Label!.Any(ch => ch >= 0x4E00));
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception && e.Message.Contains("Boot", StringComparison.Ordinal));
    }
}
