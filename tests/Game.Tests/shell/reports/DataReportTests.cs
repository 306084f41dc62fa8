/*
 * Drives DataReportManager and its two reporters, U8Report and TAReport, through direct calls,
 * messenger broadcasts and Lua, and checks what leaves by the app module and by analytics. The
 * constructor fills static state (platform, local player, server list) before it initialises the
 * manager, since the base records are built from that state. App module traffic is read back as
 * the JSON argument of GameEvent calls, while analytics traffic passes through AnalyticsCalls,
 * which notes each call and forwards it to a recorder with a sink. Dispose resets the player and
 * server list, and the xUnit collection keeps the tests from running in parallel with others of
 * that collection.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Core.Messenger;
using Client.Core.Script.Binding;
using Client.Net.Messages;
using Client.Shell;
using Client.Shell.Bridge;
using Client.Shell.LoginRoad;
using Client.Shell.Reports;
using Engine.Diagnostics;
using Engine.Platform.AppModule;
using Engine.Platform.Sdk;
using Kprotocol;
using LocalPlayer = Client.Player.Player;

namespace Client.Tests.Shell.Reports;

/// <summary>The analytics reporters over the analytics stand-in and the scripted app module, with a role and a selected server.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class DataReportTests : IDisposable
{
    private readonly ShellWorld _world = new();
    private readonly CapturingAnalyticsSink _sink = new();
    private readonly AnalyticsCalls _analytics;
    private readonly DataReportManager _reports = DataReportManager.Instance;
    private readonly GameClient _client;

    public DataReportTests()
    {
        _analytics = new AnalyticsCalls(new RecordingAnalytics(_sink));
        // The platform is static, so it is replaced for each test, and before Init, so that the
        // reporters work against this world's module and this test's recorder from their first
        // call.
        NtModule.Platform = new NtModulePlatform { Module = _world.Module, Answers = _world.Answers, Analytics = _analytics };
        _world.Module.Returns("GameEvent", AppModuleResultKind.None);
        var player = LocalPlayer.me;
        // The local player is a static object, so it is reset before it is filled. The role id is
        // above int.MaxValue (2147483647), which makes a narrowing to int visible in the expected
        // values.
        player.Reset();
        (player.RoleName, player.RoleId, player.Level, player.BattlePoint) = ("Hero", 4_000_000_000u, 12, 9000);
        var tasks = new PlayerTaskData();
        // A task id holds one number above bit 16 and another below it: (2018 << 16) | 1 is
        // 132251649. The value 777 comes back as roleGoldMoney in the app module's record, and the
        // value under 131074, the next entry, comes back as roleCTime.
        tasks.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = (2018u << 16) | 1, Value = 777 });
        tasks.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = (2u << 16) | 2, Value = 1_700_000_000 });
        player.mTaskValue.LoadAllTaskData(tasks);
        ServerLstMgr.Reset();
        // InternalName is reported as zoneName and VirtualId as zoneId, which is the number 7 in
        // the app module's JSON but the string "7" in the analytics properties.
        ServerLstMgr.Instance.CurServerInfo = new ServerInfo { InternalName = "zone-7", VirtualId = 7 };
        _client = _world.Add<GameClient>("GameClient");
        _client.Login.UserId = "acc1";
        _reports.Init();
    }

    public void Dispose()
    {
        // The server list and the local player outlive the test, so they are reset by hand after
        // the world is gone; otherwise the next test would start with this role, its task values
        // and zone-7.
        _world.Dispose();
        ServerLstMgr.Reset();
        LocalPlayer.me.Reset();
        LocalPlayer.me.mTaskValue.Clear();
    }

    /// <summary>
    /// The query is lazy and runs again over the module's calls at each enumeration, so a count
    /// from an earlier moment has to be taken with Count() at that moment.
    /// </summary>
    private IEnumerable<string> GameEvents() => _world.Module.Calls.Where(c => c.Method == "GameEvent").Select(c => c.Args[0]);

    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);

    [Fact]
    public void The_analytics_reporter_tracks_the_player_s_role_and_writes_it_into_the_caller_s_map()
    {
        // Brings the role, account and channel keys into the analytics base record.
        // BeginCreateRole, reported further down without this call, carries the zone keys alone.
        _client.OnLoginOver();
        var map = Map(("roleName", "Other"), ("level", 3));

        _reports.ReportEventData("TAReport", "OpenBag", map);

        // Single also proves that OnLoginOver tracked nothing by itself.
        var (name, tracked) = _analytics.Tracks.Single();
        Assert.Equal("OpenBag", name);
        Assert.Equal("Hero", map["roleName"]);
        // The base record overwrites roleName but leaves the caller's level at 3, because the
        // role's own level travels under another key, roleLevel, with 12.
        Assert.Equal(
            Map(("roleName", "Hero"), ("level", 3), ("roleId", 4_000_000_000L), ("roleLevel", 12), ("accountName", "acc1"),
                ("channelCode", "ze_internal"), ("channelName", "NoPlatform"), ("zoneName", "zone-7"), ("zoneId", "7")),
            tracked);
        Assert.Contains("\"roleName\":\"Hero\"", _sink.Records.Single(r => r.Contains("\"track\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_app_module_reporter_sends_only_steps_and_the_event_s_keys_win_over_the_base_record()
    {
        // The map has no step key, so nothing may be sent, although a reporter name and an event
        // name are given.
        _reports.ReportEventData("U8Report", "ignored", Map(("roleLevel", 99)));
        var before = GameEvents().Count();

        _reports.ReportEventData("U8Report", "ignored", Map(("step", "Tutorial"), ("roleLevel", 99)));

        Assert.Equal(0, before);
        var json = GameEvents().Single();
        // The event's roleLevel 99 replaces the base value 12 in its original position, and the
        // new key step is appended at the end. The event name "ignored" does not appear in the
        // JSON.
        Assert.Equal(
            """{"roleId":4000000000,"roleName":"Hero","roleLevel":99,"roleGoldMoney":777,"fightPower":9000,"roleCTime":1700000000,"zoneId":7,"zoneName":"zone-7","step":"Tutorial"}""",
            json);
        Assert.Contains("report data:" + json, _world.Lines(LogLevel.Info));
    }

    [Fact]
    public void An_empty_reporter_name_reaches_the_app_module_reporter_first_and_the_analytics_reporter_second()
    {
        var order = new List<string>();
        foreach (var name in (string[])["TAReport", "U8Report"])
        {
            // TAReport is registered first on purpose: the order asserted below then has to come
            // from the manager's list and not from the order of registration. Each lambda captures
            // the name of its own iteration.
            _reports.SetReportDataFunc(name, () =>
            {
                order.Add(name);
                return Map(("base", name));
            });
        }

        _reports.ReportEventData("", "Step", Map(("step", "Both")));

        Assert.Equal(["U8Report", "TAReport"], order);
        Assert.Equal("""{"base":"U8Report","step":"Both"}""", GameEvents().Single());
        // The analytics record starts with the caller's map and has its base written in, so base
        // must read TAReport here even though U8Report handled the same map before it.
        Assert.Equal(Map(("step", "Both"), ("base", "TAReport")), _analytics.Tracks.Single().Properties);
    }

    [Fact]
    public void The_sdk_login_end_after_a_logout_and_a_second_login_carries_only_the_base_record_of_that_moment()
    {
        _world.Module.Returns("AuthLogin", AppModuleResultKind.None);
        _client.Login.StartSDKLogin();
        _client.Login.OnLogin("acc1|tok-SECRET-1");
        Messenger.Broadcast(MessengerKeyDefine.Key_PlayerAttachEnd);
        Messenger.Broadcast(MessengerKeyDefine.Key_Logout);

        _client.Login.OnLogin("acc2|tok-SECRET-2");

        // Read against the steps above: the begin event, the first login with its end event, three
        // calls for the finished attach, and the logout. The second login has no attach, so super,
        // app_login and user_set do not come again. The account id is the text before the bar in
        // "acc1|tok-SECRET-1".
        Assert.Equal(
            ["track SDKLoginBegin", "login acc1", "track SDKLoginEnd", "super", "track app_login", "user_set", "logout", "login acc2", "track SDKLoginEnd"],
            _analytics.Calls);
        var zoneOnly = Map(("zoneName", "zone-7"), ("zoneId", "7"));
        // Covers the SDKLoginEnd after the logout too: if role data of the first session lingered
        // in the base record, that event would carry more than the two zone keys.
        Assert.All(_analytics.Tracks.Where(t => t.Event.StartsWith("SDK", StringComparison.Ordinal)), t => Assert.Equal(zoneOnly, t.Properties));
        var userSet = _analytics.Properties("user_set");
        Assert.Equal("Hero", userSet["roleName"]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}$", (string)userSet["loginTime"]!);
        // The part of the login string after the bar must not show up in what the sink receives.
        Assert.DoesNotContain(_sink.Records, r => r.Contains("SECRET", StringComparison.Ordinal));
    }

    [Fact]
    public void Asking_for_a_new_role_reports_its_start_with_the_base_record()
    {
        _client.Login.OnCreateRole("NewHero", 1, 2, 3, 7, 1, "code");

        var (name, properties) = _analytics.Tracks.Single();
        Assert.Equal("BeginCreateRole", name);
        Assert.Equal(Map(("zoneName", "zone-7"), ("zoneId", "7")), properties);
    }

    [Fact]
    public void A_created_role_sets_its_ids_once_and_reports_the_role_s_end_and_the_app_module_s_step()
    {
        // The local player still holds Hero with id 4000000000, so the new id, name and creation
        // time seen below can come from this response alone.
        Messenger<CreateRoleResponse>.Broadcast(MessengerKeyDefine.Key_PlayerCreateRole, new CreateRoleResponse { uRoleID = 4_000_000_001, createTime = 1_700_000_123, roleName = "NewHero" });

        var ids = Map(("roleId", "4000000001"), ("zoneName", "zone-7"), ("zoneId", "7"), ("accountName", "acc1"), ("roleCTime", "1700000123"));
        Assert.Equal(ids, _analytics.Properties("user_set_once"));
        var (name, ended) = _analytics.Tracks.Single();
        Assert.Equal("CreateRoleEnd", name);
        Assert.Equal(new Dictionary<string, object?>(ids) { ["roleName"] = "NewHero" }, ended);
        var step = JsonNode.Parse(GameEvents().Single())!.AsObject();
        // The eight base keys keep their places, with roleId, roleName and zoneId overwritten in
        // place; accountName, step and CreateCount follow as new keys.
        Assert.Equal(
            ["roleId", "roleName", "roleLevel", "roleGoldMoney", "fightPower", "roleCTime", "zoneId", "zoneName", "accountName", "step", "CreateCount"],
            step.Select(m => m.Key));
        // The cast of a JsonNode to string throws on a JSON number, so these casts also check that
        // the ids were sent as strings, unlike the numeric ids of the plain base record.
        Assert.Equal(("4000000001", "NewHero", "7", "CreateRole", 1), ((string)step["roleId"]!, (string)step["roleName"]!, (string)step["zoneId"]!, (string)step["step"]!, (int)step["CreateCount"]!));
        Assert.Contains("OnCreateRole:1700000123", _world.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_failing_base_record_is_logged_by_the_app_module_reporter_and_dropped_by_the_analytics_reporter()
    {
        // The registrations under the reporters' own names follow and are the ones that take
        // effect: the text "ignored" reaches no error line.
        _reports.SetReportDataFunc("", () => throw new InvalidOperationException("ignored"));
        _reports.SetReportDataFunc("U8Report", () => throw new InvalidOperationException("no server list"));
        _reports.SetReportDataFunc("TAReport", () => throw new InvalidOperationException("no role"));

        _reports.ReportEventData("", "Step", Map(("step", "Both")));

        Assert.Empty(GameEvents());
        Assert.Empty(_analytics.Tracks);
        // Both base functions throw but one error line is allowed, so the analytics reporter has
        // to drop its event without logging. The failure of the first reporter does not escape to
        // the caller either.
        var error = Assert.Single(_world.Lines(LogLevel.Error));
        Assert.StartsWith("U8Report error: no server list\n", error);
    }

    [Fact]
    public void A_second_init_adds_no_second_set_of_reporters_and_a_restart_after_deinit_listens_once()
    {
        _reports.Init();
        _reports.ReportEventData("", "Step", Map(("step", "Once")));
        Messenger.Broadcast(MessengerKeyDefine.Key_LogoutReport);

        Assert.Equal(["U8Report", "TAReport"], _reports.mReportList.Select(r => r.Name));
        Assert.Single(GameEvents());
        // The constructor has already called Init, so a listener registered twice would show here
        // as a second logout.
        Assert.Equal(["track Step", "logout"], _analytics.Calls);

        _reports.DeInit();
        _reports.Init();
        Messenger.Broadcast(MessengerKeyDefine.Key_LogoutReport);

        Assert.Equal(["U8Report", "TAReport"], _reports.mReportList.Select(r => r.Name));
        // One more logout than before: DeInit has to remove the old listeners, or the broadcast
        // after the restart would be answered twice.
        Assert.Equal(["track Step", "logout", "logout"], _analytics.Calls);
    }

    [Fact]
    public void Reporter_names_find_the_first_reporter_and_an_unknown_name_finds_nothing()
    {
        _reports.SetReportDataFunc("TAReport", null);

        _reports.ReportEventData("Nobody", "Step", Map(("step", "x")));

        Assert.Equal(["U8Report", "TAReport"], _reports.mReportList.Select(r => r.Name));
        Assert.IsType<EventTrackReport>(_reports.GetReporter("TAReport"));
        Assert.Null(_reports.GetReporter("Nobody"));
        // Three different results: an unknown name gives an empty map, a reporter whose function
        // was set to null gives null, and the empty name gives the record of the first reporter,
        // U8Report, recognisable by roleGoldMoney.
        Assert.Empty(_reports.GetBaseReportData("Nobody")!);
        Assert.Null(_reports.GetBaseReportData("TAReport"));
        Assert.Equal(777L, _reports.GetBaseReportData("")!["roleGoldMoney"]);
        Assert.Empty(GameEvents());
    }

    [Fact]
    public void Json_members_become_the_smallest_fitting_kinds_and_a_nested_member_is_skipped_with_its_log()
    {
        const string text = """{"small":7,"large":5000000000,"half":1.5,"yes":true,"name":"x","list":[1,2]}""";

        var map = DataReportManager.JsonToDic(JsonNode.Parse(text)!.AsObject());

        Assert.Equal(["small", "large", "half", "yes", "name"], map.Keys);
        // 7 fits an Int32, while 5000000000 exceeds 2147483647 and becomes an Int64. The list is
        // left out of the map and logged, and the members around it survive.
        Assert.Equal(["7 Int32", "5000000000 Int64", "1.5 Double", "True Boolean", "x String"], map.Values.Select(v => $"{v} {v!.GetType().Name}"));
        Assert.Contains("unsuport key:list in " + text, _world.Lines(LogLevel.Error));
        // A null member is not skipped like a list but throws. Assert.Throws demands exactly
        // ArgumentException, so a derived type such as ArgumentNullException would fail.
        Assert.Throws<ArgumentException>(() => DataReportManager.JsonToDic(new JsonObject { ["gone"] = null }));
    }

    [Fact]
    public void A_map_becomes_compact_json_in_its_order_with_unsigned_values_unchanged()
    {
        var built = new JsonObject { ["a"] = 1 };

        var json = DataReportManager.DicToJson(Map(("max", uint.MaxValue), ("text", "t"), ("big", long.MinValue), ("half", 0.5), ("no", false), ("built", built)));

        // uint.MaxValue must stay 4294967295 and not wrap to -1, and a ready JsonObject is
        // embedded as an object, not as a quoted string.
        Assert.Equal("""{"max":4294967295,"text":"t","big":-9223372036854775808,"half":0.5,"no":false,"built":{"a":1}}""", json);
        Assert.Throws<ArgumentException>(() => DataReportManager.DicToJson(Map(("gone", null))));
        // A float is refused although the double 0.5 above is accepted, so callers have to pass
        // fractions as double.
        Assert.Throws<ArgumentException>(() => DataReportManager.DicToJson(Map(("single", 1f))));
    }

    [Fact]
    public void Scripts_report_with_tables_and_see_the_caller_s_table_change()
    {
        ShellLuaClasses.Register();
        using var env = new LuaEnv();
        _client.OnLoginOver();

        // The script reads t.roleName after the report, so "Hero" proves that the reporter's write
        // into the map was carried back into the Lua table.
        var results = env.DoString("""
            local t = { roleName = "Other", count = 2 }
            local reports = DataReportManager.Instance
            reports:ReportEventData("TAReport", "ScriptEvent", t)
            reports:SetReportDataFunc("U8Report", function() return { fromScript = 5000000000 } end)
            reports:ReportEventData("U8Report", "", { step = "S" })
            local parsed = DataReportManager.JsonToDic('{"n":1,"s":"x"}')
            return t.roleName, DataReportManager.DicToJson({ big = 4294967295 }), parsed.n, parsed.s,
                reports:GetBaseReportData("Nobody"), reports:GetReporter("Nobody")
            """);

        Assert.Equal(("Hero", """{"big":4294967295}""", 1L, "x"), (results[0], results[1], results[2], results[3]));
        // The empty map for an unknown name arrives in Lua as a table, whereas the missing
        // reporter arrives as nil and therefore as null here.
        Assert.IsType<LuaTable>(results[4]);
        Assert.Null(results[5]);
        Assert.Equal(2, _analytics.Tracks.Single().Properties["count"]);
        Assert.Equal("""{"fromScript":5000000000,"step":"S"}""", GameEvents().Single());
    }

    /// <summary>Records each call with its own arguments, as the client made it, and hands it on to the stand-in.</summary>
    private sealed class AnalyticsCalls(IAnalytics inner) : IAnalytics
    {
        private readonly List<(string Call, Dictionary<string, object?> Properties)> _calls = [];

        public IEnumerable<string> Calls => _calls.Select(c => c.Call);

        /// <summary>
        /// Cuts the prefix off again, so "track OpenBag" is given as OpenBag. The trailing space in
        /// the prefix is part of the match and of the cut.
        /// </summary>
        public IEnumerable<(string Event, Dictionary<string, object?> Properties)> Tracks =>
            _calls.Where(c => c.Call.StartsWith("track ", StringComparison.Ordinal)).Select(c => (c.Call["track ".Length..], c.Properties));

        /// <summary>
        /// Matches the whole call text, so "user_set" does not find "user_set_once", and throws
        /// unless the call was made exactly once.
        /// </summary>
        public Dictionary<string, object?> Properties(string call) => _calls.Single(c => c.Call == call).Properties;

        public void Track(string eventName, IReadOnlyDictionary<string, object?> properties)
        {
            Record("track " + eventName, properties);
            inner.Track(eventName, properties);
        }

        public void Login(string accountId)
        {
            Record("login " + accountId, null);
            inner.Login(accountId);
        }

        public void Logout()
        {
            Record("logout", null);
            inner.Logout();
        }

        public void SetSuperProperties(IReadOnlyDictionary<string, object?> properties)
        {
            Record("super", properties);
            inner.SetSuperProperties(properties);
        }

        public void ClearSuperProperties()
        {
            Record("clear_super", null);
            inner.ClearSuperProperties();
        }

        public void UserSet(IReadOnlyDictionary<string, object?> properties)
        {
            Record("user_set", properties);
            inner.UserSet(properties);
        }

        public void UserSetOnce(IReadOnlyDictionary<string, object?> properties)
        {
            Record("user_set_once", properties);
            inner.UserSetOnce(properties);
        }

        /// <summary>
        /// Copies the properties at the time of the call, because the caller's map can be changed
        /// or reused afterwards. Calls without properties get an empty map, so readers need no null
        /// check.
        /// </summary>
        private void Record(string call, IReadOnlyDictionary<string, object?>? properties) =>
            _calls.Add((call, properties is null ? [] : new Dictionary<string, object?>(properties, StringComparer.Ordinal)));
    }
}
