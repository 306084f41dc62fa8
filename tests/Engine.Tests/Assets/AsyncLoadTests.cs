/*
 * Checks that bundle and asset loading never need the calling thread to run a callback. A
 * synchronization context that counts and drops its callbacks is installed, the loads are started,
 * and the thread spins until each task completes. A load that resumed through the context would
 * hang until the ten-second limit and fail.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class AsyncLoadTests
{
    /// <summary>A main thread that only polls: anything posted back to it would never run.</summary>
    private sealed class NeverPumpedContext : SynchronizationContext
    {
        /// <summary>
        /// Raised with Interlocked because a post may come from any thread.
        /// </summary>
        public int Posts;

        public override void Post(SendOrPostCallback d, object? state) => Interlocked.Increment(ref Posts);

        public override void Send(SendOrPostCallback d, object? state) => Interlocked.Increment(ref Posts);
    }

    [Fact]
    public async Task Loads_finish_on_worker_threads_while_the_calling_thread_only_polls()
    {
        var file = AssetBundleWriter.Write("ui.abpack", [new BundleEntry("ui/a.json", AssetKind.Template, "{}"u8.ToArray())], compress: true);
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".abpack");
        File.WriteAllBytes(path, file);
        var previous = SynchronizationContext.Current;
        var context = new NeverPumpedContext();
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            var bundleTask = AssetBundle.LoadFromFileAsync(path);
            Assert.True(SpinWait.SpinUntil(() => bundleTask.IsCompleted, TimeSpan.FromSeconds(10)));
            // Awaiting a finished task goes on at once, on this thread, without posting.
            var assetTask = (await bundleTask).LoadAssetAsync("a");
            Assert.True(SpinWait.SpinUntil(() => assetTask.IsCompleted, TimeSpan.FromSeconds(10)));

            Assert.Equal("{}", (await assetTask)!.Text);
            Assert.Equal(0, context.Posts);
        }
        finally
        {
            // The previous context goes back even when an assertion fails, or later awaits on this
            // thread would post to one that drops them.
            SynchronizationContext.SetSynchronizationContext(previous);
            File.Delete(path);
        }
    }
}
