/*
 * Checks the points where client code calls into Lua: server calls, attribute name lookups and
 * broadcast-line listeners. One small preload script plays the Lua side and appends what it
 * receives to the global table Got, which the tests read back. The constructor boots that script
 * and builds the dungeon fixture on the same host.
 */
using Client.Core.Messenger;
using Client.Core.Script;
using Client.Dungeon.Host;
using Client.Net.Rpc;
using Client.Social;
using Client.Tests.Dungeon.Host;
using Client.Tests.Core.Script;
using Client.Ui;

namespace Client.Tests.Social;

/// <summary>What the script host offers of the server messages: the server-call global and the broadcast-line listener kind.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ScriptHostPartsTests : IDisposable
{
    /// <summary>
    /// Each entry in Got is a string joined with bars, so one comparison covers the receiver and
    /// its arguments. The attribute table knows only "life", as 7, and answers 0 otherwise.
    /// </summary>
    private const string Scripts = """
        tbLoadScript = {}
        Got = {}
        Line = { HorseMsgCallBack = function(self, e, msg) Got[#Got + 1] = e .. "|" .. tostring(msg) end }
        AttributeHelper = { GetAttribIdByString = function(self, name) return name == "life" and 7 or 0 end }
        ClientEvent = { OnServerRpc = function(self, value) Got[#Got + 1] = "rpc|" .. tostring(self == ClientEvent) .. "|" .. value.x end }
        """;

    private static readonly string Folder = SampleBundles.Pack(false, new Dictionary<string, string> { ["preload"] = Scripts });

    private readonly ScriptWorld world;
    private readonly GameClientDL dl;

    public ScriptHostPartsTests()
    {
        world = new ScriptWorld(Folder, withTables: false);
        world.BootFrames.ToString();
        dl = new GameClientDLFixture(world.Host).DL;
    }

    public void Dispose()
    {
        // The current dungeon is cleared before the world goes, since one test sets it.
        dl.CurrentDungeon = null;
        world.Dispose();
    }

    [Fact]
    public void The_host_installs_the_server_call_global_and_hands_server_calls_to_ClientEvent()
    {
        Assert.Equal("function", world.Scripts.DoString("return type(_CallServerScript)")![0]);

        RemoteProcedureCall.OnServerCall([(byte)'{', (byte)';', (byte)'s', 1, 0, (byte)'x', (byte)'7', (byte)'}']);

        // The "true" shows that ClientEvent itself was passed as self, and 7.0 that the number
        // reached Lua as a float.
        Assert.Equal("rpc|true|7.0", world.Scripts.DoString("return Got[#Got]")![0]);
    }

    [Fact]
    public void Attribute_names_are_asked_of_the_script_attribute_table()
    {
        Assert.Equal((ushort)7, Client.Player.MagicDesc.GetIdFromString("life"));
        Assert.Equal((ushort)0, Client.Player.MagicDesc.GetIdFromString("unknown"));
    }

    [Fact]
    public void A_script_table_listens_to_broadcast_lines_with_the_HorseMsgCallBack_kind()
    {
        // The listener is given by the name of its Lua table, and removal has to repeat the same
        // key, name and kind.
        LuaMessenger.AddListener(MessengerKeyDefine.Key_AddHorseMsg, "Line", SocialLuaClasses.HorseMsgKind);
        try
        {
            UIManager.ShowHorseMsg("hello", 2, true);
            // With a dungeon current, the second announcement doesn't reach the listener, so Got
            // holds one entry rather than two.
            dl.CurrentDungeon = new Client.Dungeon.Run.Dungeon();
            UIManager.ShowHorseMsg("in a dungeon", 1, false);
        }
        finally
        {
            LuaMessenger.RemoveListener(MessengerKeyDefine.Key_AddHorseMsg, "Line", SocialLuaClasses.HorseMsgKind);
        }

        Assert.Equal(1L, world.Scripts.DoString("return #Got")![0]);
        Assert.Equal("Key_AddHorseMsg|HorseMsg", world.Scripts.DoString("return Got[1]")![0]);
    }
}
