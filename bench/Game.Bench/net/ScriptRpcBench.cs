using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Client.Core.Script.Binding;
using Client.Net.Messages;
using Client.Net.Rpc;

namespace Game.Bench.Net;

/// <summary>
/// A script value of 200 mixed entries (numbers of every tag, strings, nested tables) between the Lua state and bytes,
/// and the encoding of a sign-in and a channel chat message, as their senders build them: one new message each.
/// </summary>
[MemoryDiagnoser]
public class ScriptRpcBench
{
    private readonly byte[] _buffer = new byte[ushort.MaxValue];
    private LuaEnv _env = null!;
    private byte[] _encoded = [];

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env.DoString("""
            local numbers = { 0, 7, 200, 60000, 4000000000, -5, -2147483648, 1 << 40, 0.5, 1e300 }
            value = {}
            for i = 1, 150 do value[i] = numbers[(i % #numbers) + 1] end
            for i = 1, 30 do value["key" .. i] = "text " .. i end
            for i = 1, 20 do value[#value + 1] = { i, "inner", { deep = i * 0.25, flag = i % 2 == 0 } } end
            """);
        lock (_env.SyncRoot)
        {
            _encoded = _buffer[..Encode()];
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(Description = "Lua value of 200 entries to bytes")]
    public int EncodeValue()
    {
        lock (_env.SyncRoot)
        {
            return Encode();
        }
    }

    [Benchmark(Description = "Bytes to a Lua value of 200 entries")]
    public bool DecodeValue()
    {
        lock (_env.SyncRoot)
        {
            var lua = _env.State;
            var decoded = RemoteProcedureCall.LoadBuffer2Lua(_encoded, lua);
            lua.SetTop(0);
            return decoded;
        }
    }

    [Benchmark(Description = "Sign-in message")]
    public int EncodeSignIn() =>
        Send(new LoginAccountInfo
        {
            Token = "0123456789abcdef0123456789abcdef", SDKExtra = "session-0123456789", SDKID = "NoPlatform",
            SDKChannelCode = "ze_internal", SDKChannelName = "NoPlatform", ProtocolVersion = 10000,
        });

    [Benchmark(Description = "Channel chat message")]
    public int EncodeChannelChat() => Send(new SCHAT_CHANNELCHAT_CMD { channelType = 3, msg = "hello, world: a line of chat" });

    // A sender hands its message on; kept out of line so that the JIT cannot see the message die here and build it on
    // the stack, which would hide the allocation every real send makes.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Send(Protocol message) => message.Serialize(_buffer, 0);

    private int Encode()
    {
        var lua = _env.State;
        lua.GetGlobal("value");
        return RemoteProcedureCall.SaveLua2Buffer(_buffer, lua);
    }
}
