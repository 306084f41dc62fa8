using System.Buffers.Binary;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Net.Connection;
using Client.Net.Messages;
using Engine.Diagnostics;
using KeraLua;

namespace Client.Net.Rpc;

/// <summary>
/// Script calls in both directions: "_CallServerScript" encodes one script value as game-server message 44, and
/// message 53 carries one value back to <c>ClientEvent.OnServerRpc</c>. Values travel in a compact tagged format.
/// Nothing here raises a Lua error: failures are results or C# exceptions, which the binding hands to the script.
/// </summary>
public static partial class RemoteProcedureCall
{
    public const int Base_Call_Stack = 512;

    /// <summary>The decoder admits tables only while the script stack holds fewer values than this.</summary>
    public const int MaxDecodeStack = 412;

    public const string ServerRpcTable = "ClientEvent";
    public const string ServerRpcFunction = "OnServerRpc";

    private const int HeaderSize = 3;

    /// <summary>The one buffer of every outgoing call; overwritten by each.</summary>
    public static readonly byte[] C2SBuffer = new byte[ushort.MaxValue];

    /// <summary>The bounds test of the decoder: a false condition is a malformed value.</summary>
    public static void Check(bool condition)
    {
        if (!condition)
        {
            throw new InvalidDataException("Check failed: the script value is malformed.");
        }
    }

    /// <summary>
    /// The global "_CallServerScript": encodes the call's last argument and sends it as message 44. A value that
    /// cannot be encoded is logged and nothing is sent; the script is not told either way.
    /// </summary>
    internal static int LuaCallServerScript(LuaEnv env, Lua lua)
    {
        var length = SaveLua2Buffer(C2SBuffer.AsSpan(HeaderSize), lua);
        if (length < 1)
        {
            Log.Error("SaveLua2Buffer failed.");
            return 0;
        }

        C2SBuffer[0] = (byte)C2SProto.c2s_scriptcall;
        BinaryPrimitives.WriteUInt16LittleEndian(C2SBuffer.AsSpan(1), (ushort)(length + 2));
        PwNetAgent.Instance?.Send(C2SBuffer.AsSpan(0, length + HeaderSize));
        return 0;
    }

    /// <summary>Message 53: decodes one value and hands it to <c>ClientEvent:OnServerRpc</c> of the script host's state.</summary>
    public static void OnServerCall(ReadOnlySpan<byte> payload)
    {
        var env = LuaScriptMgr.Instance?.GlobalLuaEnv;
        if (env is null || env.IsDisposed)
        {
            Log.Error("OnServerCall: the script host is not running; the server call is dropped.");
            return;
        }

        OnServerCall(payload, env);
    }

    internal static void OnServerCall(ReadOnlySpan<byte> payload, LuaEnv env)
    {
        lock (env.SyncRoot)
        {
            var lua = env.State;
            lua.SetTop(0);
            try
            {
                if (LoadBuffer2Lua(payload, lua))
                {
                    CallServerRpc(env, lua);
                }
            }
            catch (Exception exception)
            {
                Log.Error(exception.Message);
            }
            finally
            {
                lua.SetTop(0);
            }
        }
    }

    /// <summary>Encodes the value at the top of the stack into <paramref name="buffer"/> and pops it.</summary>
    /// <returns>The bytes written; -1 when the buffer is too small or a value unusable; 0 for a type that cannot travel.</returns>
    public static int SaveLua2Buffer(Span<byte> buffer, Lua lua) =>
        lua.GetTop() == 0 ? 0 : new Saver(lua).SaveValue(buffer, 0);

    /// <summary>Decodes one value from <paramref name="data"/> and pushes it; false when nothing was decoded.</summary>
    public static bool LoadBuffer2Lua(ReadOnlySpan<byte> data, Lua lua) => LoadValue(data, lua) > 0;

    // The value is at 1. The function is found and called inside the protected call, so a missing table or function,
    // a metatable that raises, or the handler's own error all come back here as a C# exception.
    private static void CallServerRpc(LuaEnv env, Lua lua)
    {
        var top = lua.GetTop();
        env.EnsureStack(6);
        env.PushHandler();
        env.PushRef(env.CallMethodReference);
        lua.PushGlobalTable();
        // As UTF-8 literals: pushing a C# string encodes it into a new array on every call.
        LuaStrings.Push(lua, "ClientEvent"u8);
        lua.RawGet(-2);
        lua.Remove(-2);
        LuaStrings.Push(lua, "OnServerRpc"u8);
        lua.PushCopy(1);
        try
        {
            env.ProtectedCall(top, 3, -1);
        }
        catch (LuaException)
        {
            Log.Error("ClientEvent:OnServerCall call error");
            throw;
        }
    }
}
