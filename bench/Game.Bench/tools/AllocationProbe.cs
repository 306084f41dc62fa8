/*
 * Finds a benchmark by name through reflection, prepares it, warms it up and then measures it call
 * by call. Run does the work in that order, and its local function Call wraps each invocation so
 * that only the benchmark itself falls between the two byte readings. SampleListener gathers type
 * names from runtime events while its flag is on. The byte total covers the calling thread,
 * whereas the samples come from the whole process, so the two need not agree.
 */
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Game.Bench.Tools;

/// <summary>
/// Where a benchmark's allocations come from: runs one benchmark method of this assembly as BenchmarkDotNet would
/// (its params' first values, its global and iteration set-ups), then the given number of calls, and prints the
/// bytes the calling thread allocated per call and the types of the runtime's allocation samples (one per about
/// 100 KB allocated), most frequent first. The call goes through reflection, which boxes a value-type result.
/// Usage: Game.Bench alloc-probe &lt;benchmark class&gt; &lt;method&gt; &lt;calls&gt;.
/// </summary>
public static class AllocationProbe
{
    public const string Switch = "alloc-probe";

    public static void Run(string[] args)
    {
        // Matches the simple class name without its namespace; the first match wins, and an
        // unknown name throws.
        var type = typeof(AllocationProbe).Assembly.GetTypes().First(t => t.Name == args[0]);
        var method = type.GetMethod(args[1]) ?? throw new ArgumentException($"{args[0]} has no method {args[1]}");
        var calls = int.Parse(args[2], CultureInfo.InvariantCulture);
        var bench = Activator.CreateInstance(type)!;
        foreach (var property in type.GetProperties())
        {
            if (property.GetCustomAttribute<ParamsAttribute>() is { } values)
            {
                property.SetValue(bench, values.Values[0]);
            }
        }

        // Set-ups run after the params are assigned, because they may size their data from them.
        foreach (var setup in Targeting<GlobalSetupAttribute>(type, method))
        {
            setup.Invoke(bench, null);
        }

        var iterationSetup = Targeting<IterationSetupAttribute>(type, method).FirstOrDefault();
        var iterationCleanup = Targeting<IterationCleanupAttribute>(type, method).FirstOrDefault();
        // The iteration set-up and clean-up stay outside both the listener's window and the byte
        // readings, so their allocations are not charged to the benchmark.
        void Call(SampleListener? listener, ref long bytes)
        {
            iterationSetup?.Invoke(bench, null);
            listener?.Start();
            var before = GC.GetAllocatedBytesForCurrentThread();
            method.Invoke(bench, null);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            listener?.Stop();
            iterationCleanup?.Invoke(bench, null);
        }

        long warm = 0;
        // Warm-up keeps one-time costs such as JIT compilation and static initialisation out of
        // the total. A benchmark with an iteration set-up gets one warm call instead of 50.
        for (var i = 0; i < (iterationSetup is null ? 50 : 1); i++)
        {
            Call(null, ref warm);
        }

        using var samples = new SampleListener();
        long total = 0;
        for (var i = 0; i < calls; i++)
        {
            Call(samples, ref total);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// {type.Name}.{method.Name}: {total / (double)calls:0.0} B per call"));
        foreach (var (name, count) in samples.Types.OrderByDescending(pair => pair.Value).Take(25))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"//   {count,6} {name}"));
        }
    }

    /// <summary>
    /// A set-up with no targets, null or empty, applies to every benchmark; otherwise its list must
    /// name this one.
    /// </summary>
    private static IEnumerable<MethodInfo> Targeting<TAttribute>(Type type, MethodInfo benchmark)
        where TAttribute : TargetedAttribute =>
        type.GetMethods().Where(m => m.GetCustomAttribute<TAttribute>() is { } a && (a.Targets is not { Length: > 0 } targets || targets.Contains(benchmark.Name)));

    private sealed class SampleListener : EventListener
    {
        private const EventKeywords GarbageCollection = (EventKeywords)0x1;
        /// <summary>
        /// Volatile because events can arrive on a thread other than the one that calls Start and
        /// Stop.
        /// </summary>
        private volatile bool _on;

        public Dictionary<string, long> Types { get; } = [];

        public void Start() => _on = true;

        public void Stop() => _on = false;

        /// <summary>
        /// The base constructor already calls this for existing sources, so it relies on constants
        /// alone. Allocation ticks are emitted only at the verbose level.
        /// </summary>
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, GarbageCollection);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // A prefix test, since the runtime appends a version suffix to the event name.
            if (!_on || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true)
            {
                return;
            }

            var at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            var name = at >= 0 ? e.Payload?[at]?.ToString() ?? "?" : "?";
            // Several threads can deliver events at once, and the dictionary is not thread-safe.
            lock (Types)
            {
                Types[name] = Types.GetValueOrDefault(name) + 1;
            }
        }
    }
}
