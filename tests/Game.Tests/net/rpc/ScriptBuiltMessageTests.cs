/*
 * Checks the bytes that reach the transport when a script packs a message by hand or asks for a
 * server command, and the cases in which nothing may be sent. A test drives the Lua state or the
 * C# objects behind it, then reads the recorded bodies of its AgentWorld and the captured log.
 * DebugAdapter.Instance and its switch are static and outlive a test, so listeners and the switch
 * have to be put back. Sharing one xUnit collection keeps these tests from running in parallel
 * with others that use the same statics.
 */
using Client.Core.Script.Binding;
using Client.Net.Connection;
using Client.Net.Messages;
using Client.Net.Rpc;
using Client.Tests.Proto;
using Engine.Diagnostics;

namespace Client.Tests.Net.Rpc;

/// <summary>Messages that scripts build byte by byte, and the server commands they may send.</summary>
[Collection(WireCollection.Name)]
public sealed class ScriptBuiltMessageTests : IDisposable
{
    private readonly AgentWorld world = new();
    private readonly CapturingLogSink log = new();
    private readonly LuaEnv env;

    public ScriptBuiltMessageTests()
    {
        NetLuaClasses.Register();
        env = new LuaEnv();
    }

    public void Dispose()
    {
        // The switch is static, so a test that turned it on would otherwise leave server commands
        // enabled for the next one.
        DebugAdapter.ServerCommandsEnabled = false;
        env.Dispose();
        log.Dispose();
        world.Dispose();
    }

    [Fact]
    public void A_script_builds_a_task_buffer_message_and_sends_it_from_the_pool()
    {
        env.DoString("""
            local p = LuaCallCSProtocol.SpawnProtocol()
            p.ProtocolType = 42
            p:PackUInt(4087 << 16 | 1)
            p:PackBytes("ab")
            p:PackByte(-1)
            p:PackShort(-2)
            p:PackCStyleString("", true)
            p:PackFixedSizeString("hello", 3)
            p:PackFixedSizeString("hello", 8)
            p:PackFixedSizeString("hello", 0)
            sent = p:Send()
            """);

        // The id 42 is 2A, and 4087 << 16 | 1 is 0x0FF70001, written low byte first as 01 00 F7
        // 0F. Then come "ab", FF for -1, FE FF for -2 and a lone zero for the empty C string. The
        // fixed sizes 3, 8 and 0 cut "hello" to "hel", pad it with three zeros and write nothing.
        Assert.Equal("2A 01 00 F7 0F 61 62 FF FE FF 00 68 65 6C 68 65 6C 6C 6F 00 00 00", Hex.Of(Assert.Single(world.Transport.Sent)));
        Assert.Equal(true, env.DoString("return sent")[0]);
        // A message spawned after the send must hold no bytes, or leftovers of the last body would
        // lead the next one.
        Assert.Empty(LuaCallCSProtocol.SpawnProtocol().mBytes);
    }

    [Theory]
    [InlineData(32)]
    [InlineData(50)]
    [InlineData(53)]
    [InlineData(0)]
    public void A_script_built_message_goes_out_only_with_a_client_message_id(int id)
    {
        // Passing p.Send to pcall turns the exception into the results false and a message, which
        // the test can read. The ids 32 and 50 lie just outside the allowed range.
        var results = env.DoString($"local p = LuaCallCSProtocol.SpawnProtocol() p.ProtocolType = {id} p:PackByte(1) return pcall(p.Send, p)");

        Assert.Equal(false, results[0]);
        Assert.Contains($"Client message id {id} is not a game-server message id (33 to 49)", (string)results[1]!);
        Assert.Empty(world.Transport.Sent);
    }

    [Theory]
    [InlineData(33)]
    [InlineData(49)]
    public void The_edge_ids_are_sent(int id)
    {
        var message = LuaCallCSProtocol.SpawnProtocol();
        message.ProtocolType = (byte)id;
        message.PackByte(7);

        Assert.True(message.Send());
        Assert.Equal([(byte)id, 7], Assert.Single(world.Transport.Sent));
    }

    [Fact]
    public void An_empty_body_fails_in_encoding_and_nothing_is_sent()
    {
        var message = LuaCallCSProtocol.SpawnProtocol();
        message.ProtocolType = 42;

        // The id alone does not count as a body: with no byte packed the send throws instead of
        // returning false.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => message.Send());

        Assert.Contains("Size must be larger than 0.", error.Message);
        Assert.Empty(world.Transport.Sent);
    }

    [Fact]
    public void Nothing_is_sent_while_neither_peer_is_connected()
    {
        world.Agent.NetConnectionState = PwNetAgent.ConnectionState.WaitGameServer;
        var message = LuaCallCSProtocol.SpawnProtocol();
        message.ProtocolType = 42;
        message.PackByte(1);

        // A missing connection is an ordinary outcome, reported as false without an exception,
        // unlike a bad id or an empty body.
        Assert.False(message.Send());
        Assert.Empty(world.Transport.Sent);
    }

    [Fact]
    public void A_server_command_is_off_by_default_warns_and_sends_nothing()
    {
        var results = env.DoString("return DebugAdapter.Instance:ExecuteServerCommand('GM.AddItem(1)')");

        Assert.Equal(false, results[0]);
        Assert.Empty(world.Transport.Sent);
        Assert.True(log.Contains(LogLevel.Warning, "ExecuteServerCommand is turned off in this build"));
    }

    [Fact]
    public void With_the_debug_switch_on_a_server_command_sends_2E_the_size_the_prefix_the_command_and_a_zero()
    {
        DebugAdapter.ServerCommandsEnabled = true;

        env.DoString("DebugAdapter.Instance:ExecuteServerCommand('C')");

        // 2E is the id 46. The size 0A 00 is 10: two bytes for the size field itself, seven for
        // "lua|-1C" and one for the closing zero.
        Assert.Equal("2E 0A 00 6C 75 61 7C 2D 31 43 00", Hex.Of(Assert.Single(world.Transport.Sent)));
        var back = MessageBytes.Read<DebugProto>(world.Transport.Sent[0], out _);
        Assert.Equal("lua|-1C", back.Msg);
    }

    [Fact]
    public void The_adapter_hands_server_texts_to_its_listeners()
    {
        var heard = new List<string>();
        // Raising the event with no subscriber must not throw.
        DebugAdapter.Instance.ReceiveMessage("nobody listens");
        DebugAdapter.Instance.OnReceiveMessage += heard.Add;
        DebugAdapter.Instance.ReceiveMessage("server text");
        // Each heard.Add makes a new delegate, but delegates with the same target and method are
        // equal, so this removes the one added above.
        DebugAdapter.Instance.OnReceiveMessage -= heard.Add;

        Assert.Equal(["server text"], heard);
    }

    [Fact]
    public void Scripts_subscribe_to_the_server_texts_and_unsubscribe_again()
    {
        // The listener is kept in a global because unsubscribing needs the very same function
        // value; a second function with the same text would be a different one.
        env.DoString("""
            heard = {}
            listen = function(text) heard[#heard + 1] = text end
            DebugAdapter.Instance:OnReceiveMessage("+", listen)
            """);
        DebugAdapter.Instance.ReceiveMessage("first");
        env.DoString("DebugAdapter.Instance:OnReceiveMessage('-', listen)");
        DebugAdapter.Instance.ReceiveMessage("after");

        // Reading heard[2] as nil shows that "after" did not arrive once the listener was removed.
        Assert.Equal<object?>(["first", null], env.DoString("return heard[1], heard[2]"));
    }

    [Fact]
    public void A_failing_script_listener_is_logged_and_the_others_still_hear_the_text()
    {
        var heard = new List<string>();
        env.DoString("""
            fail = function(text) error("listener broke on " .. text) end
            DebugAdapter.Instance:OnReceiveMessage("+", fail)
            """);
        // This listener is added after the failing one, so an error escaping from the script
        // listener would keep the text from reaching it.
        DebugAdapter.Instance.OnReceiveMessage += heard.Add;
        try
        {
            DebugAdapter.Instance.ReceiveMessage("server text");
            // The second text is raised from inside Lua, where the listener's error must not
            // surface in the calling script either; pcall would then return false.
            var fromScript = env.DoString("return pcall(function() DebugAdapter.Instance:ReceiveMessage('again') end)");

            Assert.Equal(["server text", "again"], heard);
            Assert.Equal(true, fromScript[0]);
            Assert.True(log.Contains(LogLevel.Exception, "listener broke on server text"));
            Assert.Equal(0, env.State.GetTop());
        }
        finally
        {
            // Both listeners are removed even when an assertion fails, since the shared Instance
            // would go on calling into a disposed Lua state.
            DebugAdapter.Instance.OnReceiveMessage -= heard.Add;
            env.DoString("DebugAdapter.Instance:OnReceiveMessage('-', fail)");
        }
    }

    /// <summary>
    /// The colon call passes the adapter itself as argument 1 and the sign as argument 2, so a
    /// wrong listener is reported as argument 3.
    /// </summary>
    [Theory]
    [InlineData("DebugAdapter.Instance:OnReceiveMessage('*', function() end)", "\"+\" or \"-\" expected")]
    [InlineData("DebugAdapter.Instance:OnReceiveMessage('+', 5)", "bad argument #3")]
    public void A_wrong_subscription_is_a_script_error(string chunk, string message)
    {
        var result = env.DoString($"return pcall(function() {chunk} end)");

        Assert.Equal(false, result[0]);
        Assert.Contains(message, (string)result[1]!);
    }
}
