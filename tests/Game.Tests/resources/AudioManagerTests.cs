using Client.Resources;
using Engine.Diagnostics;

namespace Client.Tests.Resources;

public sealed class AudioManagerTests
{
    [Fact]
    public void Playing_starts_nothing_answers_so_and_says_it_at_most_once()
    {
        using var log = new CapturingLogSink();

        var answers = new[] { AudioManager.Play(7, 0), AudioManager.Play(7, 0) };

        Assert.Equal([AudioManager.NothingStarted, AudioManager.NothingStarted], answers);
        Assert.True(log.Entries.Count(e => e.Message.Contains("nothing started", StringComparison.Ordinal)) <= 1);
    }
}
