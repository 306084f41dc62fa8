/*
 * Checks how Lua values are turned into tagged bytes for the server and back into Lua values for
 * the script handler. Outgoing tests call _CallServerScript and read the recorded body, in which
 * the tagged value starts after three bytes of id and size. Incoming tests pass such bytes to
 * RemoteProcedureCall.OnServerCall, which calls ClientEvent:OnServerRpc; the constructor installs
 * a version that stores its calls in the global table received. Several tests also compare the
 * height of the Lua stack, since a value left behind by a failure would pile up there.
 */
using System.Text;
using Client.Core.Script.Binding;
using Client.Net.Rpc;
using Client.Tests.Proto;
using Engine.Diagnostics;

namespace Client.Tests.Net.Rpc;

/// <summary>The tagged value codec through the real Lua state, in both directions.</summary>
[Collection(WireCollection.Name)]
public sealed class ScriptRpcTests : IDisposable
{
    private readonly AgentWorld world = new();
    private readonly CapturingLogSink log = new();
    private readonly LuaEnv env;

    public ScriptRpcTests()
    {
        NetLuaClasses.Register();
        env = new LuaEnv();
        LuaClassRegistry.InstallGlobals(env);
        // Each call is stored wrapped in a table, because appending a bare nil would not make
        // received any longer and the call would go uncounted.
        env.DoString("""
            received = {}
            ClientEvent = {}
            function ClientEvent:OnServerRpc(value) received[#received + 1] = { self = self, value = value } end
            """);
    }

    public void Dispose()
    {
        env.Dispose();
        log.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// The tags are ASCII characters. {1, 2, x = 300} becomes "{", the digits "1" and "2", a ";"
    /// before the keyed part, then "s" with length 1 and "x", then "w" with 2C 01 (300, low byte
    /// first) and "}". Numbers take the narrowest form listed: 7 and 2.0 are a bare digit, 200
    /// takes one byte after its tag, 70000 four, and -2147483649, just below the 32-bit range,
    /// eight.
    /// </summary>
    public static TheoryData<string, string> Values => new()
    {
        { "{1, 2, x = 300}", "7B 31 32 3B 73 01 00 78 77 2C 01 7D" },
        { "-1", "6E FF FF FF FF" },
        { "4294967296", "6C 00 00 00 00 01 00 00 00" },
        { "0.5", "66 00 00 00 3F" },
        { "1e300", "64 " + Hex.Of(BitConverter.GetBytes(1e300)) },
        { "{}", "7B 7D" },
        { "{ a = true }", "7B 3B 73 01 00 61 54 7D" },
        { "nil", "4E" },
        { "false", "46" },
        { "7", "37" },
        { "2.0", "32" },
        { "200", "62 C8" },
        { "70000", "75 70 11 01 00" },
        { "-2147483649", "6C FF FF FF 7F FF FF FF FF" },
        { "'hi'", "73 02 00 68 69" },
        { "{ {}, 'a', { false } }", "7B 7B 7D 73 01 00 61 7B 46 7D 7D" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_script_call_sends_one_tagged_value_behind_id_44_and_its_size(string value, string expected)
    {
        env.DoString($"_CallServerScript('ignored', {value})");

        var sent = Assert.Single(world.Transport.Sent);
        var body = Hex.Bytes(expected);
        // The size counts its own two bytes but not the id: nil has the one-byte body 4E and goes
        // out as 2C 03 00 4E.
        Assert.Equal(Hex.Of([44, .. BitConverter.GetBytes((ushort)(body.Length + 2)), .. body]), Hex.Of(sent));
    }

    [Fact]
    public void The_message_of_the_mixed_table_is_2C_0E_00_and_its_12_bytes()
    {
        env.DoString("_CallServerScript({1, 2, x = 300})");

        Assert.Equal("2C 0E 00 7B 31 32 3B 73 01 00 78 77 2C 01 7D", Hex.Of(Assert.Single(world.Transport.Sent)));
    }

    [Fact]
    public void A_40000_byte_string_carries_the_length_bytes_40_9C()
    {
        env.DoString("_CallServerScript(string.rep('a', 40000))");

        // 40000 is 0x9C40, so its low byte 40 comes first. It lies above 32767, so the length must
        // be handled as unsigned.
        Assert.Equal("73 40 9C", Hex.Of(Assert.Single(world.Transport.Sent).AsSpan(3, 3)));
    }

    /// <summary>
    /// Functions and coroutines have no tag, and a table that contains itself, directly or through
    /// another, has no finite form. The string's length of 65535 still fits two bytes, but its tag
    /// and length bring the value to 65538 bytes, more than a two-byte size can state.
    /// </summary>
    [Theory]
    [InlineData("print")]
    [InlineData("coroutine.create(print)")]
    [InlineData("{ f = print }")]
    [InlineData("(function() local t = {}; t.self = t; return t end)()")]
    [InlineData("(function() local a, b = {}, {}; a[1] = b; b.back = { a }; return a end)()")]
    [InlineData("string.rep('a', 65535)")]
    public void A_value_that_cannot_travel_logs_the_failure_and_sends_nothing(string value)
    {
        env.DoString($"_CallServerScript({value})");

        Assert.Empty(world.Transport.Sent);
        Assert.True(log.Contains(LogLevel.Error, "SaveLua2Buffer failed."));
    }

    [Fact]
    public void A_table_met_twice_without_a_cycle_travels_twice()
    {
        env.DoString("local shared = { 1 } _CallServerScript({ shared, shared })");

        // Only a cycle is refused. The shared table is written out in full at both places, so the
        // receiver gets two separate tables.
        Assert.Equal("7B 7B 31 7D 7B 31 7D 7D", Hex.Of(Assert.Single(world.Transport.Sent).AsSpan(3)));
    }

    /// <summary>
    /// The result is the number of bytes written, 0 for a type that cannot travel and -1 for too
    /// little room. The digit 7 takes one byte, yet room for the widest number, a tag and eight
    /// bytes, is demanded first. 'abc' needs six bytes: tag, two length bytes and three characters.
    /// </summary>
    [Theory]
    [InlineData("7", 8, -1)]
    [InlineData("7", 9, 1)]
    [InlineData("print", 9, 0)]
    [InlineData("'abc'", 5, -1)]
    public void A_number_needs_9_bytes_of_room_whatever_its_width(string value, int room, int expected)
    {
        // The test works on the raw Lua stack, so it holds the state's lock from the push to the
        // last check.
        lock (env.SyncRoot)
        {
            env.DoString($"probe = {value}");
            var lua = env.State;
            var top = lua.GetTop();
            lua.GetGlobal("probe");

            Assert.Equal(expected, RemoteProcedureCall.SaveLua2Buffer(new byte[room], lua));
            // The height was read before GetGlobal pushed the value, so equal heights mean that
            // SaveLua2Buffer takes its argument off the stack, on failure too.
            Assert.Equal(top, lua.GetTop());
        }
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so a detour through floating point
    /// would change it.
    /// </summary>
    [Theory]
    [InlineData("nil")]
    [InlineData("true")]
    [InlineData("5")]
    [InlineData("-7")]
    [InlineData("65535")]
    [InlineData("-2147483648")]
    [InlineData("9007199254740993")]
    [InlineData("0.25")]
    [InlineData("1e300")]
    [InlineData("'text with \\0 inside'")]
    [InlineData("{ 1, 'two', { three = 3 }, [10] = false, [1.5] = 'half' }")]
    public void Every_tag_round_trips_through_the_script_state(string value)
    {
        env.DoString($"sent = {value} _CallServerScript(sent)");
        var message = Assert.Single(world.Transport.Sent);

        RemoteProcedureCall.OnServerCall(message.AsSpan(3), env);

        // Tables are compared in both directions: the first loop finds missing or changed entries,
        // the second finds extra keys.
        Assert.Equal(true, env.DoString("""
            local function same(a, b)
              if type(a) ~= type(b) then return false end
              if type(a) ~= "table" then return a == b end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            return #received == 1 and received[1].self == ClientEvent and same(sent, received[1].value)
            """)[0]);
        Assert.Equal(0, env.State.GetTop());
    }

    /// <summary>
    /// Lua's == treats 5 and 5.0 as equal, so the round trip above cannot show this difference;
    /// math.type can.
    /// </summary>
    [Theory]
    [InlineData("4294967296", "integer")]
    [InlineData("5", "float")]
    public void Values_of_the_l_tag_arrive_as_64_bit_integers_and_the_others_as_numbers(string value, string type)
    {
        env.DoString($"_CallServerScript({value})");

        RemoteProcedureCall.OnServerCall(world.Transport.Sent[0].AsSpan(3), env);

        Assert.Equal(type, env.DoString("return math.type(received[1].value)")[0]);
    }

    /// <summary>
    /// In order: a number without its byte, an unknown tag, a string of five bytes with one
    /// present, three unclosed tables of which the last has a key without a value, a nil key, which
    /// Lua tables do not accept, and no bytes at all.
    /// </summary>
    [Theory]
    [InlineData("62")]
    [InlineData("78")]
    [InlineData("73 05 00 41")]
    [InlineData("7B 31")]
    [InlineData("7B 3B")]
    [InlineData("7B 3B 31")]
    [InlineData("7B 3B 4E 31 7D")]
    [InlineData("")]
    public void A_malformed_value_is_logged_the_handler_is_not_called_and_the_stack_is_cleared(string hex)
    {
        RemoteProcedureCall.OnServerCall(Hex.Bytes(hex), env);

        Assert.Equal(0L, env.DoString("return #received")[0]);
        Assert.Equal(0, env.State.GetTop());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// A missing operand or an unknown tag gives InvalidDataException. Running out of bytes where a
    /// tag is expected gives IndexOutOfRangeException, so callers have to expect both.
    /// </summary>
    [Theory]
    [InlineData("62", typeof(InvalidDataException))]
    [InlineData("78", typeof(InvalidDataException))]
    [InlineData("", typeof(IndexOutOfRangeException))]
    [InlineData("7B 3B 31", typeof(IndexOutOfRangeException))]
    public void The_decoder_raises_the_Check_error_or_an_index_error(string hex, Type expected)
    {
        lock (env.SyncRoot)
        {
            var lua = env.State;
            var top = lua.GetTop();
            var bytes = Hex.Bytes(hex);

            var error = Record.Exception(() => RemoteProcedureCall.LoadBuffer2Lua(bytes, lua));

            Assert.IsType(expected, error);
            // The decoder restores the stack height itself before its exception leaves, even with
            // a table half built.
            Assert.Equal(top, lua.GetTop());
        }
    }

    [Theory]
    [InlineData(100, 1)]
    [InlineData(412, 1)]
    [InlineData(413, 0)]
    [InlineData(5000, 0)]
    public void Nesting_is_bounded_by_412_values_on_the_stack_and_fails_cleanly_beyond(int depth, long calls)
    {
        // A depth of 2 gives "{{}}". The outer tables are still unfinished while an inner one is
        // decoded, so the depth decides how much is held at once.
        var payload = Encoding.ASCII.GetBytes(new string('{', depth) + new string('}', depth));

        RemoteProcedureCall.OnServerCall(payload, env);

        Assert.Equal(calls, env.DoString("return #received")[0]);
        Assert.Equal(0, env.State.GetTop());
    }

    [Fact]
    public void A_failing_handler_logs_the_call_error_and_the_script_s_message()
    {
        env.DoString("function ClientEvent:OnServerRpc(value) error('handler broke') end");

        RemoteProcedureCall.OnServerCall([(byte)'5'], env);

        Assert.True(log.Contains(LogLevel.Error, "ClientEvent:OnServerCall call error"));
        Assert.True(log.Contains(LogLevel.Error, "handler broke"));
        Assert.Equal(0, env.State.GetTop());
        // The Lua state must still run scripts after the handler's error.
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    /// <summary>
    /// The lookup can fail at three points: the global is nil, reading the method raises, or
    /// reading the global itself raises. In the last case ClientEvent is set to nil because __index
    /// runs just for absent keys. An error raised outside a protected call would make Lua abort the
    /// process.
    /// </summary>
    [Theory]
    [InlineData("ClientEvent = nil")]
    [InlineData("ClientEvent = setmetatable({}, { __index = function() error('strict table') end })")]
    [InlineData("setmetatable(_G, { __index = function() error('strict globals') end }) ClientEvent = nil")]
    public void A_missing_or_raising_ClientEvent_is_logged_and_no_error_crosses_into_C(string setup)
    {
        env.DoString(setup);

        RemoteProcedureCall.OnServerCall([(byte)'5'], env);

        Assert.True(log.Contains(LogLevel.Error, "ClientEvent:OnServerCall call error"));
        Assert.Equal(0, env.State.GetTop());
    }
}
