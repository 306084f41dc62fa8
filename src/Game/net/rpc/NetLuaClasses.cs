/*
 * Describes to the script host how scripts reach the message builder, the command adapter and the
 * server-call function. Register hands both class descriptions and the global to LuaClassRegistry.
 * A method callback finds its object at stack position 1 and its arguments from 2 on, calls the
 * managed member, and returns 0 when it has no result for the script. A script typically spawns a
 * message, sets ProtocolType, packs the body and calls Send.
 */
using Client.Core.Script.Binding;
using KeraLua;

namespace Client.Net.Rpc;

/// <summary>The script-built messages, the server-command adapter and the server-call global as scripts see them.</summary>
public static class NetLuaClasses
{
    public const string CallServerScriptGlobal = "_CallServerScript";

    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register()
    {
        LuaClassRegistry.Register(LuaCallCSProtocolClass(), DebugAdapterClass());
        LuaClassRegistry.RegisterGlobal(CallServerScriptGlobal, RemoteProcedureCall.LuaCallServerScript);
    }

    /// <summary>
    /// Integer packers read 64 bits and keep the low ones, so signed and unsigned forms both work:
    /// PackByte adds the same byte for -1 and 255, and PackUShort turns 65537 into 1. PackBytes
    /// insists on a real string, because a number would otherwise be converted to its text.
    /// </summary>
    private static LuaClass LuaCallCSProtocolClass() =>
        new LuaClass(nameof(LuaCallCSProtocol), typeof(LuaCallCSProtocol))
            .Static(nameof(LuaCallCSProtocol.SpawnProtocol), (env, lua) => env.Return(lua, LuaCallCSProtocol.SpawnProtocol()))
            .Static(nameof(LuaCallCSProtocol.DespawnProtocol), (env, lua) =>
            {
                // Meant for a message the script gives up on: Send returns the object to the pool
                // itself, so calling both would despawn it twice.
                LuaCallCSProtocol.DespawnProtocol(env.Object<LuaCallCSProtocol>(lua, 1));
                return 0;
            })
            .Getter(nameof(LuaCallCSProtocol.ProtocolType), (env, lua, i) => (long)env.Object<LuaCallCSProtocol>(lua, i).ProtocolType)
            .Meta("__newindex", (env, lua) =>
            {
                // An assignment arrives with the object, key and value at positions 1, 2 and 3.
                var key = env.String(lua, 2);
                if (key != nameof(LuaCallCSProtocol.ProtocolType))
                {
                    throw new ScriptArgumentException($"{nameof(LuaCallCSProtocol)}.{key} cannot be set");
                }

                var id = env.Int(lua, 3);
                // Checked before the cast because wrapping would pick another message: 290 would
                // become 34, an id that Send accepts.
                env.Object<LuaCallCSProtocol>(lua, 1).ProtocolType = id is >= byte.MinValue and <= byte.MaxValue
                    ? (byte)id
                    : throw new ScriptArgumentException($"message id {id} is not a byte");
                return 0;
            })
            .Method(nameof(LuaCallCSProtocol.PackByte), Pack((env, lua, p) => p.PackByte(unchecked((byte)env.Long(lua, 2)))))
            .Method(nameof(LuaCallCSProtocol.PackShort), Pack((env, lua, p) => p.PackShort(unchecked((short)env.Long(lua, 2)))))
            .Method(nameof(LuaCallCSProtocol.PackUShort), Pack((env, lua, p) => p.PackUShort(unchecked((ushort)env.Long(lua, 2)))))
            .Method(nameof(LuaCallCSProtocol.PackInt), Pack((env, lua, p) => p.PackInt(unchecked((int)env.Long(lua, 2)))))
            .Method(nameof(LuaCallCSProtocol.PackUInt), Pack((env, lua, p) => p.PackUInt(unchecked((uint)env.Long(lua, 2)))))
            .Method(nameof(LuaCallCSProtocol.PackLong), Pack((env, lua, p) => p.PackLong(env.Long(lua, 2))))
            .Method(nameof(LuaCallCSProtocol.PackULong), Pack((env, lua, p) => p.PackULong(unchecked((ulong)env.Long(lua, 2)))))
            .Method(nameof(LuaCallCSProtocol.PackFloat), Pack((env, lua, p) => p.PackFloat((float)env.Number(lua, 2))))
            .Method(nameof(LuaCallCSProtocol.PackDouble), Pack((env, lua, p) => p.PackDouble(env.Number(lua, 2))))
            .Method(nameof(LuaCallCSProtocol.PackBytes), Pack((env, lua, p) =>
                p.PackBytes(lua.Type(2) == LuaType.String ? lua.ToBuffer(2, false)! : throw LuaEnv.Mismatch(lua, 2, "string"))))
            .Method(nameof(LuaCallCSProtocol.PackCStyleString), Pack((env, lua, p) => p.PackCStyleString(env.String(lua, 2), env.Bool(lua, 3))))
            .Method(nameof(LuaCallCSProtocol.PackFixedSizeString), Pack((env, lua, p) => p.PackFixedSizeString(env.String(lua, 2), env.Int(lua, 3))))
            .Method(nameof(LuaCallCSProtocol.Send), (env, lua) => env.Return(lua, env.Object<LuaCallCSProtocol>(lua, 1).Send()));

    /// <summary>
    /// Wraps a packer as a script method: it fetches the message from position 1, runs the packer
    /// and returns no result, so scripts cannot chain these calls.
    /// </summary>
    private static ScriptCall Pack(Action<LuaEnv, Lua, LuaCallCSProtocol> pack) => (env, lua) =>
    {
        pack(env, lua, env.Object<LuaCallCSProtocol>(lua, 1));
        return 0;
    };

    /// <summary>
    /// Scripts can subscribe to OnReceiveMessage and, through ReceiveMessage, also raise it
    /// themselves without any server text.
    /// </summary>
    private static LuaClass DebugAdapterClass() =>
        new LuaClass(nameof(DebugAdapter), typeof(DebugAdapter))
            .StaticProperty(nameof(DebugAdapter.Instance), (env, lua) => env.Return(lua, DebugAdapter.Instance))
            .Event<DebugAdapter, string>(
                nameof(DebugAdapter.OnReceiveMessage),
                (adapter, listener) => adapter.OnReceiveMessage += listener,
                (adapter, listener) => adapter.OnReceiveMessage -= listener)
            .Method(nameof(DebugAdapter.ExecuteServerCommand), (env, lua) =>
                env.Return(lua, env.Object<DebugAdapter>(lua, 1).ExecuteServerCommand(env.String(lua, 2))))
            .Method(nameof(DebugAdapter.ReceiveMessage), (env, lua) =>
            {
                env.Object<DebugAdapter>(lua, 1).ReceiveMessage(env.String(lua, 2));
                return 0;
            });
}
