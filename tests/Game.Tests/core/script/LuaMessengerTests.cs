/*
 * Tests the bridge between the C# Messenger bus and listeners that are Lua tables. A script
 * registers a table by path, event and kind; the kind names both the bus signature and the
 * function called on the table. The tables write each call into the Lua list Got, which the tests
 * read back after a broadcast. The bus is static while each test has its own ScriptWorld, so
 * events get unique names and registrations have to end with their script host.
 */
using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Engine.Core;
using Engine.Diagnostics;

namespace Client.Tests.Core.Script;

[Collection(ScriptCollection.Name)]
public sealed class LuaMessengerTests : IDisposable
{
    /// <summary>
    /// Listener tables answer any missing key with a recorder for that name, so each kind finds a
    /// function and leaves a line such as "IntCallBack|A|event|1". Mute has no metatable and thus
    /// no functions. Payload has a fixed text, because the default text of a table contains its
    /// address.
    /// </summary>
    private const string Listeners = """
        tbLoadScript = {}
        Got = {}
        local function record(kind)
          return function(self, e, ...)
            local parts = { kind, self.name, e }
            for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
            Got[#Got + 1] = table.concat(parts, "|")
          end
        end
        function Listener(name)
          return setmetatable({ name = name }, { __index = function(_, k) return record(k) end })
        end
        A, B, C = Listener("A"), Listener("B"), Listener("C")
        Mute = { name = "Mute" }
        Payload = setmetatable({}, { __tostring = function() return "payload" end })
        """;

    /// <summary>
    /// Packed once for the class. A second world can load the same folder, which gives it tables
    /// under the same paths in a fresh environment.
    /// </summary>
    private static readonly string Folder = SampleBundles.Pack(false, new Dictionary<string, string> { ["preload"] = Listeners });

    private readonly ScriptWorld world;
    /// <summary>
    /// A fresh name per test case keeps handlers on the static bus from meeting those of another
    /// case.
    /// </summary>
    private readonly string e = "Test_" + Guid.NewGuid().ToString("N");

    public LuaMessengerTests()
    {
        world = new ScriptWorld(Folder, withTables: false);
        // The text is thrown away; only reading BootFrames matters here, before any chunk runs.
        world.BootFrames.ToString();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each row holds the kind, a broadcast on the bus with the matching type arguments, and the
    /// text its arguments add to the recorded line. The long is 2^40, beyond int, so a narrowing on
    /// the way would show.
    /// </summary>
    public static TheoryData<string, Action<string, ScriptWorld>, string> Kinds => new()
    {
        { "CallBack", (e, w) => Messenger.Broadcast(e), "" },
        { "BoolCallBack", (e, w) => Messenger<bool>.Broadcast(e, true), "|true" },
        { "IntCallBack", (e, w) => Messenger<int>.Broadcast(e, -7), "|-7" },
        { "LongCallBack", (e, w) => Messenger<long>.Broadcast(e, 1L << 40), "|1099511627776" },
        { "StringCallBack", (e, w) => Messenger<string>.Broadcast(e, "s"), "|s" },
        { "LuaTableCallBack", (e, w) => Messenger<LuaTable>.Broadcast(e, w.Lua<LuaTable>("Payload")!), "|payload" },
        { "TransformCallBack", (e, w) => Messenger<Transform>.Broadcast(e, new GameObject("t").Transform), "|Transform" },
        { "Int_BoolCallBack", (e, w) => Messenger<int, bool>.Broadcast(e, 3, false), "|3|false" },
        { "Int_IntCallBack", (e, w) => Messenger<int, int>.Broadcast(e, 1, 2), "|1|2" },
        { "Int_StringCallBack", (e, w) => Messenger<int, string>.Broadcast(e, 1, "x"), "|1|x" },
        { "Long_IntCallBack", (e, w) => Messenger<long, int>.Broadcast(e, 5L, 6), "|5|6" },
        { "String_IntCallBack", (e, w) => Messenger<string, int>.Broadcast(e, "a", 1), "|a|1" },
        { "String_BoolCallBack", (e, w) => Messenger<string, bool>.Broadcast(e, "a", true), "|a|true" },
        { "String_StringCallBack", (e, w) => Messenger<string, string>.Broadcast(e, "a", "b"), "|a|b" },
        { "Int_Int_IntCallBack", (e, w) => Messenger<int, int, int>.Broadcast(e, 1, 2, 3), "|1|2|3" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_script_table_hears_its_kind_with_itself_and_the_event_name_first_until_removed(
        string kind, Action<string, ScriptWorld> broadcast, string arguments)
    {
        Run($"LuaMessenger.AddListener('{e}', 'A', '{kind}')");
        broadcast(e, world);
        Assert.Equal<object?>([$"{kind}|A|{e}{arguments}"], Got());

        Run($"LuaMessenger.RemoveListener('{e}', 'A', '{kind}')");
        broadcast(e, world);
        // The second broadcast added no line, so the one entry is still that of the first. The
        // event's key also has to leave luaEventTable with its last handler.
        Assert.Single(Got());
        Assert.False(MessengerInternal.luaEventTable.ContainsKey(e));
    }

    [Fact]
    public void One_registration_per_event_and_table_and_tables_hear_in_registration_order()
    {
        // The second call for A uses another kind on the same event and is ignored without an
        // error; A stays an IntCallBack listener and hears the broadcast once.
        Run($"LuaMessenger.AddListener('{e}', 'A', 'IntCallBack') LuaMessenger.AddListener('{e}', 'A', 'StringCallBack')");
        Run($"LuaMessenger.AddListener('{e}', 'B', 'IntCallBack')");
        Messenger<int>.Broadcast(e, 1);
        Assert.Equal<object?>([$"IntCallBack|A|{e}|1", $"IntCallBack|B|{e}|1"], Got());

        Run($"LuaMessenger.RemoveListener('{e}', 'A', 'IntCallBack')");
        Messenger<int>.Broadcast(e, 2);
        Assert.Equal($"IntCallBack|B|{e}|2", Got()[^1]);
        // Two lines from the first broadcast and one from the second, which B alone still hears.
        Assert.Equal(3, Got().Length);
    }

    [Fact]
    public void Removal_takes_off_the_table_bound_at_registration_even_when_the_path_names_another_now()
    {
        // The global A now names a different table. If removal looked the path up again, it would
        // miss the registered one, and the broadcast below would still leave a line.
        Run($"LuaMessenger.AddListener('{e}', 'A', 'Int_IntCallBack') A = Listener('A2')");
        Run($"LuaMessenger.RemoveListener('{e}', 'A', 'Int_IntCallBack')");
        Messenger<int, int>.Broadcast(e, 1, 2);
        Assert.Empty(Got());
    }

    [Theory]
    [InlineData("LuaMessenger.AddListener('{0}', 'A', 'Nope')", LogLevel.Error, "LuaMessenger.AddListener funcName:Nope failed.")]
    [InlineData("LuaMessenger.RemoveListener('{0}', 'A', 'IntCallBack')", LogLevel.Error, "LuaMessenger.RemoveListener funcName:IntCallBack error.")]
    public void Unknown_kinds_and_unknown_registrations_are_logged_and_change_nothing(string chunk, LogLevel level, string text)
    {
        // The count is compared with its earlier value and not with zero, as it is static and may
        // include other registrations.
        var before = LuaMessenger.RegistrationCount;
        Run(string.Format(chunk, e));
        Assert.True(world.Log.Contains(level, text));
        Assert.Equal(before, LuaMessenger.RegistrationCount);
        Assert.False(MessengerInternal.luaEventTable.ContainsKey(e));
    }

    [Theory]
    [InlineData("LuaMessenger.AddListener('{0}', nil, 'IntCallBack')", "LuaMessenger Listener tableName Is Null")]
    [InlineData("LuaMessenger.AddListener('{0}', 'Nobody.here', 'IntCallBack')", "no script table at \"Nobody.here\"")]
    [InlineData("LuaMessenger.AddListener('{0}', 'A', 'IntCallBack') LuaMessenger.AddListener('{0}', 'B', 'StringCallBack')", "inconsistent signature")]
    public void Failing_registrations_are_script_errors_and_leave_no_registration_behind(string chunk, string expected)
    {
        // pcall turns the C# exception into false and a message. In the last row A's registration
        // precedes the failing one and remains valid, so a line from A is allowed but none from B;
        // in the other rows Got stays empty, which Assert.All accepts.
        var results = world.Scripts.DoString($"return pcall(function() {string.Format(chunk, e)} end)")!;
        Assert.Equal(false, results[0]);
        Assert.Contains(expected, (string)results[1]!);
        Messenger<int>.Broadcast(e, 1);
        Assert.All(Got(), g => Assert.StartsWith("IntCallBack|A|", (string)g!));
    }

    [Fact]
    public void Removing_with_another_kind_fails_and_the_bus_keeps_the_handler()
    {
        Run($"LuaMessenger.AddListener('{e}', 'A', 'IntCallBack')");
        // The kind given here decides the delegate type the stored handler is cast to, so a wrong
        // one throws before anything is taken off, and the later broadcast still arrives.
        var results = world.Scripts.DoString($"return pcall(LuaMessenger.RemoveListener, '{e}', 'A', 'StringCallBack')")!;
        Assert.Equal(false, results[0]);
        Assert.Contains("InvalidCastException", (string)results[1]!);
        Messenger<int>.Broadcast(e, 9);
        Assert.Single(Got());
    }

    [Fact]
    public void Scripts_broadcast_to_system_listeners_first_then_to_script_listeners()
    {
        var heard = new List<string>();
        // Records how many script lines exist at the moment it runs; the 0 expected below proves
        // that it ran ahead of the script listener.
        Callback<string, int> system = (s, n) => heard.Add($"system|{s}|{n}|{Got().Length}");
        Messenger<string, int>.AddListener(e, system);
        try
        {
            Run($"LuaMessenger.AddListener('{e}', 'C', 'String_IntCallBack') LuaMessenger.Broadcast_String_Int('{e}', 'x', 4)");
            Assert.Equal(["system|x|4|0"], heard);
            Assert.Equal<object?>([$"String_IntCallBack|C|{e}|x|4"], Got());
        }
        finally
        {
            // The bus is static, so this handler has to come off even when an assertion fails;
            // disposing the world does not own it.
            Messenger<string, int>.RemoveListener(e, system);
        }
    }

    [Fact]
    public void A_table_without_the_kind_s_function_fails_its_broadcast_only()
    {
        Run($"LuaMessenger.AddListener('{e}', 'Mute', 'CallBack') LuaMessenger.AddListener('{e}', 'B', 'CallBack')");
        // Mute is called first and fails, but its exception is logged instead of thrown, so the
        // broadcast goes on to B.
        Messenger.Broadcast(e);
        Assert.Equal<object?>([$"CallBack|B|{e}"], Got());
        Assert.True(world.Log.Contains(LogLevel.Exception, "no such function CallBack"));
    }

    [Fact]
    public void A_script_host_that_ends_takes_its_registrations_along_and_the_next_one_registers_the_same_table_anew()
    {
        Run($"LuaMessenger.AddListener('{e}', 'A', 'IntCallBack')");
        // Ending the host must drop its handlers from the static bus; otherwise the next broadcast
        // would call into a disposed environment.
        world.Scripts.Dispose();
        Messenger<int>.Broadcast(e, 1);

        using var next = new ScriptWorld(Folder, withTables: false);
        next.BootFrames.ToString();
        next.Scripts.DoString($"LuaMessenger.AddListener('{e}', 'A', 'IntCallBack')");
        Messenger<int>.Broadcast(e, 2);

        // Only the 2 arrives: the new world's A is a different table under the same path, and the
        // old registration neither blocks it nor adds a second call.
        Assert.Equal<object?>([$"IntCallBack|A|{e}|2"], next.Scripts.DoString("return table.unpack(Got)")!);
        next.Scripts.DoString($"LuaMessenger.RemoveListener('{e}', 'A', 'IntCallBack')");
        Assert.False(MessengerInternal.luaEventTable.ContainsKey(e));
    }

    private void Run(string chunk) => world.Scripts.DoString(chunk);

    /// <summary>
    /// table.unpack returns one value per recorded line, so the array's length is the number of
    /// calls heard, and an empty list gives an empty array.
    /// </summary>
    private object?[] Got() => world.Scripts.DoString("return table.unpack(Got)")!;
}
