using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Core.Table;
using Client.Net.Rpc;
using Client.Player;
using Client.Social;
using ContentPacker;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;

namespace Client.Tests.Core.Script;

/// <summary>The script tests share the host's process-wide state (the bus, the bundle source, the instances).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScriptCollection : ICollectionFixture<SampleBundles>
{
    public const string Name = "script host";
}

/// <summary>
/// Scripts and tables packed by the real packer into a throw-away folder: the repository's sample content, or a
/// set of modules a test writes itself.
/// </summary>
public sealed class SampleBundles : IDisposable
{
    private static readonly System.Collections.Concurrent.ConcurrentBag<string> Roots = new();

    public SampleBundles()
    {
        Folder = Pack(repositoryScripts: true, extraScripts: null);
    }

    public static string RepositoryRoot => Repository.Root;

    public static BundleKey Key => BundleKey.FromFile(Path.Combine(RepositoryRoot, "content", "keys", "bundle-key.json"));

    /// <summary>The packed sample content.</summary>
    public string Folder { get; }

    /// <summary>Packs the sample tables with the given modules ("name" to Lua text) in place of the sample scripts.</summary>
    public static string Pack(bool repositoryScripts, IReadOnlyDictionary<string, string>? extraScripts, string? output = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "script-tests-" + Guid.NewGuid().ToString("N"));
        Roots.Add(root);
        var content = Path.Combine(root, "content");
        var source = Path.Combine(RepositoryRoot, "content");
        Copy(Path.Combine(source, "settings"), Path.Combine(content, "settings"));
        Copy(Path.Combine(source, "keys"), Path.Combine(content, "keys"));
        Copy(Path.Combine(source, "packaged"), Path.Combine(content, "packaged"));
        if (repositoryScripts)
        {
            Copy(Path.Combine(source, "scripts"), Path.Combine(content, "scripts"));
        }

        foreach (var (module, text) in extraScripts ?? new Dictionary<string, string>())
        {
            var path = Path.Combine(content, "scripts", module + ".lua");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        output ??= Path.Combine(root, "out");
        new Packer(new PackerOptions(content, output, Path.Combine(content, "keys", "bundle-key.json"))).Run();
        return output;
    }

    public void Dispose()
    {
        foreach (var root in Roots)
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    internal static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

/// <summary>A headless host with the client root, the table manager and the script host over packed bundles.</summary>
public sealed class ScriptWorld : IDisposable
{
    private readonly List<float> progress = new();
    private readonly Callback<float> onProgress;

    public ScriptWorld(string bundleFolder, bool withTables = true, Action<LuaScriptMgr>? beforeBoot = null, bool withScripts = true,
        Func<IBundleSource, IBundleSource>? wrapSource = null, Engine.Platform.IInputSource? input = null)
    {
        TableLuaClasses.Register();
        ScriptLuaClasses.Register();
        NetLuaClasses.Register();
        SocialLuaClasses.Register();
        SocialSettingTables.Register();
        PlayerSettingTables.Register();
        IBundleSource source = new PackedBundleSource(bundleFolder, SampleBundles.Key);
        BundleSources.Current = wrapSource is null ? source : wrapSource(source);
        Host = new Host(null, input);
        Clock = new ManualClock(Host);
        onProgress = p => progress.Add(p);
        Messenger<float>.AddListener(MessengerKeyDefine.Key_LoadingFakeProgress, onProgress);
        var root = new GameObject("GameClient");
        if (withTables)
        {
            Tables = root.AddComponent<TableMgr>();
            Tables.Connect(BundleSources.Current, LuaScriptMgr.OnConfigLoad);
        }

        if (withScripts)
        {
            var hostObject = new GameObject("LuaScriptMgr");
            hostObject.Transform.SetParent(root.Transform);
            Scripts = hostObject.AddComponent<LuaScriptMgr>();
            beforeBoot?.Invoke(Scripts);
        }
    }

    public Host Host { get; }

    public ManualClock Clock { get; }

    public TableMgr? Tables { get; }

    public LuaScriptMgr Scripts { get => scripts ?? throw new InvalidOperationException("this world has no script host"); private init => scripts = value; }

    private readonly LuaScriptMgr? scripts;

    public CapturingLogSink Log { get; } = new();

    public LuaEnv Env => Scripts.GlobalLuaEnv!;

    public IReadOnlyList<float> Progress => progress;

    public int BootFrames => RunUntil(() => Scripts.IsInitialized || Scripts.BootFailure is not null);

    /// <summary>
    /// Runs frames until the condition holds and returns how many ran. Bundles load on worker threads, so the bound is
    /// a time, not a frame count; between frames the test thread gives the loaders a moment.
    /// </summary>
    public int RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        for (var frames = 1; ; frames++)
        {
            Host.Frame(Clock.FrameSeconds);
            if (condition())
            {
                return frames;
            }

            if (DateTime.UtcNow > deadline)
            {
                // Bundles load on pool threads: a starved pool is the first thing to rule out when this fires.
                throw new TimeoutException(
                    $"the condition did not hold within 30 s (pool threads {ThreadPool.ThreadCount}, queued work items {ThreadPool.PendingWorkItemCount}, script boot initialised {scripts?.IsInitialized}); first problems logged: {FirstProblems()}");
            }

            Thread.Sleep(1);
        }
    }

    private string FirstProblems() => string.Join(" | ", Log.Entries
        .Where(e => e.Level >= LogLevel.Warning)
        .Take(5)
        .Select(e => e.Exception is { } ex ? $"{e.Message} ({ex.GetType().Name}: {ex.Message})" : e.Message)
        .DefaultIfEmpty("none"));

    public T? Lua<T>(string path) => Scripts.GetLuaMemberInPath<T>(path);

    public void Dispose()
    {
        Messenger<float>.RemoveListener(MessengerKeyDefine.Key_LoadingFakeProgress, onProgress);
        Host.Quit();
        Log.Dispose();
        BundleSources.Current = null;
        Client.Shell.LoginRoad.PlayerRandName.Reset();
    }
}
