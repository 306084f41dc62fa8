/*
 * Tests the built-in resource loader by replacing its Loader with one that hands out unfinished
 * tasks, so a test decides which load ends and when. Requests are queued with InitAsset, frames
 * let the manager start loads and deliver results, and the callbacks append to one list that shows
 * the order. Real text files in a temporary content folder supply the assets.
 */
using Client.Resources;
using Client.Tests.Shell;
using Engine.Assets;

namespace Client.Tests.Resources;

/// <summary>The built-in resource loader: how many loads run, in which order they are delivered, and a missing path.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class ResourseManagerTests : IDisposable
{
    private readonly ShellWorld _shell = new(frameSeconds: 0.02f);
    private readonly Dictionary<string, TaskCompletionSource<BundleAsset?>> _loads = new(StringComparer.Ordinal);
    private readonly List<(string? Text, object? Name)> _delivered = [];
    private readonly BuiltinResources _resources;
    private readonly ResourseManager _manager;

    public ResourseManagerTests()
    {
        // Frame and fixed step are both 0.02 s, so running one frame advances the manager by one
        // fixed step.
        _shell.Host.Time.FixedDeltaTime = 0.02f;
        var builtin = Path.Combine(_shell.Folder, "content", "builtin");
        Directory.CreateDirectory(builtin);
        for (var i = 0; i < 20; i++)
        {
            File.WriteAllText(Path.Combine(builtin, $"r{i}.txt"), $"text {i}");
        }

        _resources = new BuiltinResources(Path.Combine(_shell.Folder, "content"));
        _manager = _shell.Add<ResourseManager>("loader");
        _manager.Loader = path =>
        {
            // Continuations run asynchronously so that completing a load does not run the waiting
            // code inside the test's own SetResult call. Adding to the dictionary throws if the
            // same path is loaded twice.
            var load = new TaskCompletionSource<BundleAsset?>(TaskCreationOptions.RunContinuationsAsynchronously);
            _loads.Add(path, load);
            return load.Task;
        };

        // A behaviour takes fixed steps from the frame after the one it started in.
        _shell.Clock.RunFrames(1);
    }

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// The load must have been started, or the lookup throws; finishing one twice throws as well.
    /// </summary>
    private void Finish(string path) => _loads[path].SetResult(_resources.Load(path));

    private void Queue(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _manager.InitAsset($"r{i}", i, (asset, name) => _delivered.Add((asset?.Text, name)));
        }
    }

    /// <summary>
    /// Queueing starts nothing until a step runs. Two deliveries out of eleven make room for two
    /// more, so 13 loads have started and 11 are still running; RequestCount leaves out the 7 still
    /// waiting.
    /// </summary>
    [Fact]
    public void Twenty_loads_start_eleven_at_once_and_one_more_per_delivery()
    {
        Queue(20);
        Assert.Empty(_loads);

        _shell.Clock.RunFrames(1);
        Assert.Equal(11, _loads.Count);
        Assert.Same(_manager, ResourseManager.Instance);

        Finish("r3");
        Finish("r7");
        _shell.Clock.RunFrames(1);

        Assert.Equal(13, _loads.Count);
        Assert.Equal(11, _manager.RequestCount);
        Assert.Equal([("text 3", (object?)3), ("text 7", 7)], _delivered);
    }

    [Fact]
    public void An_entry_that_finishes_first_is_delivered_first_and_every_callback_runs_once()
    {
        Queue(3);
        _shell.Clock.RunFrames(1);

        Finish("r2");
        _shell.Clock.RunFrames(2);
        Finish("r0");
        Finish("r1");
        // More frames than delivery needs, so a callback that ran twice would show up in the list.
        _shell.Clock.RunFrames(3);

        Assert.Equal([2, 0, 1], _delivered.Select(d => (int)d.Name!));
        Assert.Equal(0, _manager.RequestCount);
    }

    /// <summary>
    /// This uses the real asynchronous loader, whose finishing frame is not known, so frames run
    /// until the callback comes or ten seconds pass.
    /// </summary>
    [Fact]
    public void A_path_without_a_resource_calls_back_with_none()
    {
        _manager.Loader = _resources.LoadAsync;
        _manager.InitAsset("no/such", "token", (asset, name) => _delivered.Add((asset?.Text, name)));

        Bounded.Until(() => _delivered.Count > 0, () => _shell.Clock.RunFrames(1), "the missing resource's callback", TimeSpan.FromSeconds(10));

        Assert.Equal([(null, (object?)"token")], _delivered);
    }
}
