/*
 * Runs a timeline built from a JSON template on a hand-stepped clock and checks when its marks
 * call methods on a component. The constructor loads the template from memory and hands the
 * recording component its timeline; the test then steps frames and reads entries that pair a
 * method name with the timeline's time at the call.
 */
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TimelinePlayerTests
{
    /// <summary>
    /// The marks are listed out of time order, so firing them as written would fail the test. The
    /// mark at 1.5 s names a method Journal does not have, which must be logged without stopping
    /// the later mark.
    /// </summary>
    private const string Scene = """
        { "name": "Window",
          "components": [
            { "type": "Journal" },
            { "type": "TimelinePlayer", "duration": 3, "marks": [
              { "time": 2, "target": "#:Journal", "method": "Late" },
              { "time": 0, "target": "#:Journal", "method": "First" },
              { "time": 1, "target": "#:Journal", "method": "Hold" },
              { "time": 1.5, "target": "#:Journal", "method": "Missing" } ] } ] }
        """;

    private readonly Host _host = new();
    private readonly ManualClock _clock;
    private readonly TimelinePlayer _timeline;
    private readonly Journal _journal;

    public TimelinePlayerTests()
    {
        _clock = new ManualClock(_host, 0.25f);
        var registry = ComponentRegistry.WithEngineTypes();
        registry.Register<Journal>(nameof(Journal));
        var source = new MemoryAssetSource().Add("ui", "window.json", Scene);
        var window = new TemplateLoader(registry, source).LoadTemplate("ui", "window.json").Instantiate(_host.World);
        (_timeline, _journal) = (window.GetComponent<TimelinePlayer>()!, window.GetComponent<Journal>()!);
        _journal.Timeline = _timeline;
    }

    [Fact]
    public void Marks_fire_in_time_order_a_pausing_mark_holds_the_clock_until_resumed_and_the_end_stops_it()
    {
        using var log = new CapturingLogSink();
        _clock.RunFrames(1);
        Assert.Equal(["First@0"], _journal.Entries);

        // Twenty frames of 0.25 s make 5 s, longer than the whole timeline, so only the pause can
        // explain a time still at 1.
        _clock.RunFrames(20);
        Assert.Equal(["First@0", "Hold@1"], _journal.Entries);
        Assert.Equal(1f, _timeline.CurrentTime);
        Assert.True(_timeline.IsPaused);

        _timeline.Resume();
        _clock.RunFrames(20);
        Assert.Equal(["First@0", "Hold@1", "Late@2"], _journal.Entries);
        Assert.False(_timeline.IsPlaying);
        Assert.Equal(3f, _timeline.CurrentTime);
        Assert.True(log.Contains(LogLevel.Exception, "mark Missing at 1.5 s"));
    }

    public sealed class Journal : Behaviour
    {
        /// <summary>
        /// Set after the template is instantiated and before the first frame, because the mark
        /// methods read it without a null check.
        /// </summary>
        public TimelinePlayer? Timeline { get; set; }

        public List<string> Entries { get; } = [];

        public void First() => Entries.Add("First@" + Timeline!.CurrentTime);

        public void Hold()
        {
            Entries.Add("Hold@" + Timeline!.CurrentTime);
            Timeline.Pause();
        }

        public void Late() => Entries.Add("Late@" + Timeline!.CurrentTime);
    }
}
