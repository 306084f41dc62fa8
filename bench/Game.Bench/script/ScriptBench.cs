using BenchmarkDotNet.Attributes;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Core.Table;
using Engine.Assets;
using Engine.Core;
using Engine.Loop;
using yvLockstep;

namespace Game.Bench.Script;

/// <summary>Crossing between C# and Lua with one fixed-point argument, and a call through a script-implemented interface.</summary>
[MemoryDiagnoser]
public class ScriptCallBench
{
    private const int LuaLoop = 1000;
    private LuaEnv env = null!;
    private LuaFunction identity = null!;
    private LuaFunction callCSharp = null!;
    private ILuaSystemEntry entry = null!;
    private readonly FScalar value = FScalar.FromRaw(1536);

    [GlobalSetup]
    public void Setup()
    {
        env = new LuaEnv();
        identity = (LuaFunction)env.DoString("return function(v) return v end")[0]!;
        callCSharp = (LuaFunction)env.DoString($"local abs = FScalar.Abs return function(v) for i = 1, {LuaLoop} do abs(v) end end")[0]!;
        env.DoString("Entry = { n = 0 } function Entry:Update() self.n = self.n + 1 end");
        entry = env.Get<ILuaSystemEntry>("Entry")!;
    }

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    [Benchmark(Description = "C# to Lua, one FScalar in and out")]
    public FScalar CSharpToLua() => identity.Invoke<FScalar, FScalar>(value);

    [Benchmark(Description = "Lua to C#, one FScalar (FScalar.Abs)", OperationsPerInvoke = LuaLoop)]
    public void LuaToCSharp() => callCSharp.Invoke<FScalar, object>(value);

    [Benchmark(Description = "Interface call on a script table (Update)")]
    public void InterfaceCall() => entry.Update();
}

/// <summary>The whole boot of the sample scripts: bundle read and deciphered, preload and every module run, entry awake.</summary>
[MemoryDiagnoser]
public class ScriptBootBench
{
    private string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = RepositoryRoot();
        var scripts = Path.Combine(root, "content", "scripts");
        var entries = Directory.GetFiles(scripts, "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(scripts, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .Select(m => new BundleEntry("assets/buildres/lua/" + m[..^".lua".Length] + ".bytes", AssetKind.Bytes, File.ReadAllBytes(Path.Combine(scripts, m))))
            .ToArray();
        var key = BundleKey.FromFile(Path.Combine(root, "content", "keys", "bundle-key.json"));
        folder = Path.Combine(Path.GetTempPath(), "script-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "sc.abpack"), BundleCipher.Encrypt(AssetBundleWriter.Write("sc.abpack", entries, compress: true), key));
        BundleSources.Current = new PackedBundleSource(folder, key);
        TableLuaClasses.Register();
        ScriptLuaClasses.Register();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BundleSources.Current = null;
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Description = "Boot of the sample bundle")]
    public bool Boot()
    {
        var host = new Host();
        var scripts = new GameObject("LuaScriptMgr").AddComponent<LuaScriptMgr>();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!scripts.IsInitialized && DateTime.UtcNow < deadline)
        {
            host.Frame(1f / 60f);
        }

        var booted = scripts.IsInitialized;
        host.Quit();
        return booted;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Client.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The benchmark runs outside the repository.");
    }
}
