/*
 * Times the script bridge in both directions, and the start of a whole script host.
 * ScriptCallBench keeps one LuaEnv with small functions prepared in Setup, so compiling Lua stays
 * out of the figures. ScriptBootBench packs the samples once, then boots a new host from them in
 * each call.
 */
using BenchmarkDotNet.Attributes;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Core.Table;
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
        // Holding FScalar.Abs in a local spares the loop the two table lookups per call. The loop
        // runs inside Lua, so the single entry from C# is spread over 1,000 calls.
        callCSharp = (LuaFunction)env.DoString($"local abs = FScalar.Abs return function(v) for i = 1, {LuaLoop} do abs(v) end end")[0]!;
        // Update adds to a field of its own table, so the interface call has to pass the table as
        // self.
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
    private SampleScripts samples = null!;

    [GlobalSetup]
    public void Setup() => samples = new SampleScripts();

    [GlobalCleanup]
    public void Cleanup() => samples.Dispose();

    [Benchmark(Description = "Boot of the sample bundle")]
    public bool Boot()
    {
        var host = new Host();
        var booted = SampleScripts.Boot(host, out _);
        // Quitting is part of the measured time, and keeps hosts from accumulating over the
        // iterations.
        host.Quit();
        return booted;
    }
}
