/*
 * Feeds raw relation messages to RelationsManager.ProtocolProcess and checks which calls arrive in
 * the Lua table of the same name. Boot starts a ScriptWorld on a packed script folder, either with
 * the sample relation manager or with no scripts at all. The sample records its calls in Received,
 * DescribeRelationCalls turns them into text inside Lua, and Call, Table and Text build the
 * expected text in C#. Both sides must therefore format and sort alike. The failure tests also
 * look at the static message pools, where nothing may remain in use after an exception.
 */
using System.Globalization;
using Client.Proto;
using Client.Social;
using Client.Tests.Core.Script;
using Google.Protobuf;
using Kprotocol;

namespace Client.Tests.Social;

/// <summary>The game server's relation messages as the sample's script relation manager receives them.</summary>
[Collection(ScriptCollection.Name)]
public sealed class RelationsManagerTests : IDisposable
{
    // Each recorded call as one line: its name, then each argument, a table as its keys in order with their values.
    private const string Describe = """
        local function show(v)
            if type(v) ~= "table" then return tostring(v) end
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. show(v[k]) end
            return "{" .. table.concat(parts, " ") .. "}"
        end
        function DescribeRelationCalls()
            local lines = {}
            for i, call in ipairs(RelationsManager.Received) do
                local args = {}
                for j = 1, #call.args do args[j] = show(call.args[j]) end
                lines[i] = call.name .. " " .. table.concat(args, " ")
            end
            return table.concat(lines, "\n")
        end
        """;

    /// <summary>
    /// Read from the repository's content folder, so the tests run the sample script itself and a
    /// change to it shows up here.
    /// </summary>
    private static readonly string SampleModule = File.ReadAllText(Path.Combine(Repository.Root, "content", "scripts", "social", "relationsmanager.lua"));

    /// <summary>
    /// The preload list names the scripts to load. The describe module adds the global function
    /// that Described calls, and reads RelationsManager.Received only when it is called. The packed
    /// folder is made once and shared by the tests of this class.
    /// </summary>
    private static readonly string WithSample = SampleBundles.Pack(false, new Dictionary<string, string>
    {
        ["preload"] = "tbLoadScript = { \"social/relationsmanager\", \"describe\" }",
        ["social/relationsmanager"] = SampleModule,
        ["describe"] = Describe,
    });

    /// <summary>
    /// With an empty preload list nothing defines the script's relation manager, which is the case
    /// the C# side has to report.
    /// </summary>
    private static readonly string WithoutTable = SampleBundles.Pack(false, new Dictionary<string, string> { ["preload"] = "tbLoadScript = {}" });

    /// <summary>
    /// Null until a test calls Boot; Dispose allows for a test that never got that far.
    /// </summary>
    private ScriptWorld? _world;

    public void Dispose() => _world?.Dispose();

    /// <summary>
    /// The fields not passed in are fixed, and Relation repeats the same numbers as its
    /// expectation, so the two must be changed together.
    /// </summary>
    private static KRELATION_INFO Friend(string name, uint roleId, int online, int lastLogout) => new()
    {
        Online = online, RelationName = name, RoleId = roleId, LastLogoutTime = lastLogout, KinName = "Kin", Level = 30, Title = 2,
        Favor = 4, Sex = 1, BattlePoint = 300, GiftCount = 1,
    };

    /// <summary>
    /// The expected call for one Friend in a message of type 2 and role 1. Favor arrives as
    /// nDaoyuan and BattlePoint as nBp. The offline time is a parameter because it depends on the
    /// online flag: Ann is online with a last logout of 999 and expects 0, while Bo is offline and
    /// expects his 1234.
    /// </summary>
    private static string Relation(string name, uint roleId, int offline) =>
        Call("S2C_SyncRelation", ("nRelationType", 2), ("nPos", 1), ("szName", name), ("nRoleId", roleId), ("nOfflineTime", offline), ("nLevel", 30),
            ("nTitle", 2), ("nDaoyuan", 4), ("nSex", 1), ("nBp", 300), ("szKinName", "Kin"), ("nGiftCount", 1));

    /// <summary>
    /// Each row holds a description, the sub id, the body or null for a message of one byte, and
    /// the expected calls in order. Fields that must not reach the scripts, such as Portrait or
    /// CommonFlag, carry non-zero values, so passing one on would change the text. Values such as
    /// 5,000,000,000 exceed 32 bits and would come out wrong if narrowed. An empty call list means
    /// the message is accepted but dropped, as with an application that names no requester.
    /// </summary>
    public static TheoryData<string, byte, IMessage?, string[]> Messages => new()
    {
        {
            "three relations in the server's order, the online one with no offline time", 1,
            new KRELATION_PROTO_S2C_SYNCRELATION { Type = 2, Role = 1, AryInf = { Friend("Ann", 601, 1, 999), Friend("Bo", 602, 0, 1234), Friend("Cy", 603, 0, 0) } },
            [Relation("Ann", 601, 0), Relation("Bo", 602, 1234), Relation("Cy", 603, 0)]
        },
        { "the start of a sync", 2, null, [Call("SetRelationsSyncState", false)] },
        {
            "a removed relation without its position", 3, new KRELATION_PROTO_S2C_DELRELATION { Type = 1, Role = 3, RoleId = 604, RelationName = "Dee" },
            [Call("S2C_DelRelation", ("nRelationType", 1), ("szName", "Dee"), ("nRoleId", 604))]
        },
        {
            "friend records without their portrait", 4,
            new KRELATION_PROTO_S2C_FRIENDINFO
            {
                AryInfo =
                {
                    new KRELATION_PROTO_FRIENDINFO { RelationName = "Ann", RoleId = 601, Favor = 9, Portrait = 5, Level = 31, Sex = 2, BattlePoint = 310, GiftCount = 3 },
                    new KRELATION_PROTO_FRIENDINFO { RelationName = "Bo", RoleId = 602 },
                },
            },
            [
                Call("S2C_SyncFriendInfo", ("szName", "Ann"), ("nRoleId", 601), ("nLevel", 31), ("nDaoyuan", 9), ("nSex", 2), ("nGiftCount", 3), ("nBp", 310)),
                Call("S2C_SyncFriendInfo", ("szName", "Bo"), ("nRoleId", 602), ("nLevel", 0), ("nDaoyuan", 0), ("nSex", 0), ("nGiftCount", 0), ("nBp", 0)),
            ]
        },
        {
            "an online notice without its flag and name", 7,
            new KRELATION_PROTO_S2C_NOTIFYONLINE { RelationType = 2, Role = 1, Online = 1, RoleId = 601, CommonFlag = 8, RelationName = "Ann" },
            [Call("S2C_NotifyOnline", ("nRelationType", 2), ("nRoleId", 601), ("nPos", 1), ("bIsOnline", true))]
        },
        {
            "a relation notice without its position", 8, new KRELATION_PROTO_S2C_NOTIFYRELATION { Type = 2, Role = 1, RelationName = "Ann" },
            [Call("S2C_NotifyRelation", ("nRelationType", 2), ("szName", "Ann"))]
        },
        {
            "an application from an offline player", 11,
            new KRELATION_S2C_REQUEST_ADD_FRIEND
            {
                RequesterName = "Eve", Level = 12, Title = 1, Reason = 3, Sex = 2, RoleId = 605, Online = 0, LastLogoutTime = 5_000_000_000, BattlePoint = 6_000_000_000,
                RequestTime = 7_000_000_000,
            },
            [Call("S2C_ApplyFriend", ("szName", "Eve"), ("nTitle", 1), ("nSex", 2), ("nRoleId", 605), ("nLevel", 12), ("nBp", 6_000_000_000L),
                ("nOfflineTime", 5_000_000_000L), ("nRequestTime", 7_000_000_000L))]
        },
        { "an application without a requester", 11, new KRELATION_S2C_REQUEST_ADD_FRIEND { RoleId = 605, Level = 12, Online = 1 }, [] },
        {
            "a search hit of an online player", 18,
            new KRELATION_S2C_FIND_FRIEND
            {
                IsSucceed = 1, Level = 40, Title = 3, PlayerName = "Fay", RoleId = 606, BattlePoint = 7_000_000_000, Sex = 1, SinName = "Clan", Online = 1,
                LastLogoutTime = 42, Favor = 6,
            },
            [Call("S2C_FindFriendResult", ("bSucceed", true), ("szName", "Fay"), ("nRoleId", 606), ("nOfflineTime", 0), ("nLevel", 40), ("nTitle", 3),
                ("nDaoyuan", 6), ("nSex", 1), ("nBp", 7_000_000_000L), ("szKinName", "Clan"))]
        },
        {
            "a search miss passes only that it failed", 18, new KRELATION_S2C_FIND_FRIEND { IsSucceed = 0, PlayerName = "Fay", RoleId = 606, Level = 40 },
            [Call("S2C_FindFriendResult", ("bSucceed", false))]
        },
        { "a search miss with a negative result", 18, new KRELATION_S2C_FIND_FRIEND { IsSucceed = -1 }, [Call("S2C_FindFriendResult", ("bSucceed", false))] },
        {
            "recommendations as one array in order", 19,
            new KRELATION_S2C_FRIEND_RECOMMEND
            {
                Recommends =
                {
                    new KRELATION_FRIEND_RECOMMEND_ITEM_RECOMM { Level = 20, Title = 1, PlayerName = "Gus", RoleId = 607, BattlePoint = 800, Sex = 1, Online = 1, LastLogoutTime = 77 },
                    new KRELATION_FRIEND_RECOMMEND_ITEM_RECOMM { Level = 21, PlayerName = "Hal", RoleId = 608, Online = 0, LastLogoutTime = 88 },
                },
            },
            ["S2C_FriendRecommends {"
                + "1=" + Table(("szName", "Gus"), ("nTitle", 1), ("nLevel", 20), ("nSex", 1), ("nRoleId", 607), ("nBp", 800), ("nOfflineTime", 0)) + " "
                + "2=" + Table(("szName", "Hal"), ("nTitle", 0), ("nLevel", 21), ("nSex", 0), ("nRoleId", 608), ("nBp", 0), ("nOfflineTime", 88)) + "}"]
        },
        {
            "the friends' and the blacklist's role ids", 20,
            new KRELATION_PROTO_S2C_SYNCRFRIEND_BASSINFO { FriendRoleIds = { 601, 602, 603 }, BlackRoleIds = { 609 } },
            ["S2C_SyncRoleIds {1=601 2=602 3=603} {1=609}"]
        },
        { "the end of a sync", 21, null, [Call("SetRelationsSyncState", true)] },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_relation_message_reaches_the_script_table_as_its_calls(string what, byte sub, IMessage? body, string[] calls)
    {
        Boot(WithSample);

        // The payload is the sub id followed by the protobuf bytes; a null body leaves the sub id
        // alone.
        RelationsManager.ProtocolProcess([sub, .. body?.ToByteArray() ?? []]);

        // Comparing the joined lines checks number, order and content of the calls at once.
        // Assert.True is used so that a failure can show the row's description with the calls
        // actually received.
        Assert.True(string.Join("\n", calls) == Described(), what + ":\n" + Described());
    }

    [Fact]
    public void A_full_sync_sets_the_script_s_state_false_then_true_around_its_relations()
    {
        Boot(WithSample);

        RelationsManager.ProtocolProcess([2]);
        RelationsManager.ProtocolProcess([1, .. new KRELATION_PROTO_S2C_SYNCRELATION { Type = 2, Role = 1, AryInf = { Friend("Ann", 601, 1, 0) } }.ToByteArray()]);
        // Checked between the messages: while relations are still arriving, the script must see
        // the sync as unfinished.
        Assert.Equal(false, _world!.Scripts.DoString("return RelationsManager.bSynced")![0]);
        RelationsManager.ProtocolProcess([21]);

        Assert.Equal(true, _world.Scripts.DoString("return RelationsManager.bSynced")![0]);
        // The three calls are the state set to false, one relation and the state set to true. The
        // Lua integer arrives as a long, hence 3L.
        Assert.Equal(3L, _world.Scripts.DoString("return #RelationsManager.Received")![0]);
    }

    /// <summary>
    /// These sub ids lie within 1 to 21 but lead to no script call.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    public void The_notices_without_a_script_reader_are_ignored_whatever_their_body(byte sub)
    {
        Boot(WithSample);

        // 0xFF 0xFF is a varint that never ends, so a protobuf parser would reject it. That no
        // exception comes shows the body is not decoded.
        RelationsManager.ProtocolProcess([sub, 0xFF, 0xFF]);
        RelationsManager.ProtocolProcess([sub]);

        Assert.Equal("", Described());
    }

    /// <summary>
    /// 0 and 22 sit just outside the valid range on either side. In the last row 0x1A announces
    /// field 3 as length-delimited and 5 as its length, but no bytes follow, so decoding stops
    /// short.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { }, "without its sub id")]
    [InlineData(new byte[] { 0 }, "Relation sub id 0 is outside 1 to 21.")]
    [InlineData(new byte[] { 22 }, "Relation sub id 22 is outside 1 to 21.")]
    [InlineData(new byte[] { 200, 8, 1 }, "Relation sub id 200 is outside 1 to 21.")]
    [InlineData(new byte[] { 1, 0x1A, 5 }, "Cannot decode Kprotocol.KRELATION_PROTO_S2C_SYNCRELATION")]
    public void A_message_without_a_valid_sub_id_or_body_fails_and_reaches_no_script(byte[] payload, string text)
    {
        Boot(WithSample);

        // ThrowsAny accepts derived types, since the rows may fail with different exceptions; the
        // text tells them apart.
        var error = Assert.ThrowsAny<Exception>(() => RelationsManager.ProtocolProcess(payload));

        Assert.Contains(text, error.Message, StringComparison.Ordinal);
        Assert.Equal("", Described());
        // The pool is static, so a message kept after the failed decode would still be counted in
        // later tests.
        Assert.Equal(0, ProtobufPool<KRELATION_PROTO_S2C_SYNCRELATION>.Instance.InUsingCount);
    }

    /// <summary>
    /// The same sub ids as in Messages, the ones that end in a script call.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(11)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(20)]
    [InlineData(21)]
    public void Without_the_script_table_every_relation_message_fails_with_its_message_back_in_the_pool(byte sub)
    {
        Boot(WithoutTable);
        // An application without a requester is dropped before the script is called, so sub id 11
        // needs a name to reach the missing table. An empty body is enough for the default cases,
        // because protobuf reads zero bytes as a message with default values.
        byte[] body = sub switch
        {
            1 => new KRELATION_PROTO_S2C_SYNCRELATION { AryInf = { Friend("Ann", 601, 1, 0) } }.ToByteArray(),
            11 => new KRELATION_S2C_REQUEST_ADD_FRIEND { RequesterName = "Eve" }.ToByteArray(),
            _ => [],
        };

        var error = Assert.Throws<InvalidOperationException>(() => RelationsManager.ProtocolProcess([sub, .. body]));

        Assert.Contains("no relation manager", error.Message, StringComparison.Ordinal);
        // The exception is thrown after these messages were decoded, so a count of 0 means they
        // were returned on the failure path too.
        Assert.Equal(0, ProtobufPool<KRELATION_PROTO_S2C_SYNCRELATION>.Instance.InUsingCount);
        Assert.Equal(0, ProtobufPool<KRELATION_S2C_REQUEST_ADD_FRIEND>.Instance.InUsingCount);
    }

    [Fact]
    public void A_failing_script_operation_fails_the_message_with_its_message_back_in_the_pool()
    {
        Boot(WithSample);
        // rawset writes to the table itself and bypasses a metatable, so the replacement is what
        // the message handler finds and calls.
        _world!.Scripts.DoString("rawset(RelationsManager, 'S2C_SyncRelation', function() error('window broke') end)");

        var error = Assert.ThrowsAny<Exception>(() =>
            RelationsManager.ProtocolProcess([1, .. new KRELATION_PROTO_S2C_SYNCRELATION { AryInf = { Friend("Ann", 601, 1, 0) } }.ToByteArray()]));

        // ToString includes inner exceptions, so the script's text is found even when the error
        // arrives wrapped.
        Assert.Contains("window broke", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(0, ProtobufPool<KRELATION_PROTO_S2C_SYNCRELATION>.Instance.InUsingCount);
    }

    [Fact]
    public void The_scripts_reach_the_requests_on_the_instance_and_the_class_keeps_its_own_members()
    {
        Boot(WithSample);

        // Looks the request up from Lua through Instance, the way a script would call it.
        Assert.Equal(true, _world!.Scripts.DoString("return RelationsManager.Instance ~= nil and type(RelationsManager.Instance.RequestAddFriend) == 'function'")![0]);
        // rawget ignores metatables, so this is true only if the function sits in the script's own
        // table and was not replaced by the C# class.
        Assert.Equal(true, _world.Scripts.DoString("return type(rawget(RelationsManager, 'SetRelationsSyncState')) == 'function'")![0]);
    }

    /// <summary>
    /// Matches a line of DescribeRelationCalls for a call with one table argument: the name, a
    /// space, then the table.
    /// </summary>
    private static string Call(string name, params (string Key, object Value)[] entries) => name + " " + Table(entries);

    /// <summary>
    /// For calls whose argument is a plain boolean, written in lower case as Lua's tostring does.
    /// </summary>
    private static string Call(string name, bool value) => name + " " + (value ? "true" : "false");

    /// <summary>
    /// Lua's pairs gives no fixed order, so both sides sort by key. Ordinal comparison keeps the
    /// order independent of the machine's culture: szName=Ann and nRoleId=601 give {nRoleId=601
    /// szName=Ann}, whichever is passed first.
    /// </summary>
    private static string Table(params (string Key, object Value)[] entries) =>
        "{" + string.Join(" ", entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + Text(e.Value))) + "}";

    /// <summary>
    /// Booleans need their own case, because C# would write True where Lua writes true. Numbers are
    /// formatted with the invariant culture, so a regional minus sign cannot break the comparison;
    /// strings fall through to the last case.
    /// </summary>
    private static string Text(object value) => value switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString()!,
    };

    /// <summary>
    /// Must run before _world or Described is used. The two assertions make a script that fails to
    /// load show up here, rather than later as missing calls.
    /// </summary>
    private void Boot(string folder)
    {
        _world = new ScriptWorld(folder, withTables: false);
        Assert.True(_world.BootFrames > 0);
        Assert.Null(_world.Scripts.BootFailure);
    }

    /// <summary>
    /// Works only after Boot(WithSample), since the other folder does not define the function.
    /// Gives the empty string when no call was recorded.
    /// </summary>
    private string Described() => (string)_world!.Scripts.DoString("return DescribeRelationCalls()")![0]!;
}
