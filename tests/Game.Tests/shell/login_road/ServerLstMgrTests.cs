/*
 * Feeds ServerLstMgr with JSON text built by ServerListText and checks the records, the selected
 * server and the stored last login that result. SetServerLst is the way in for nearly all tests:
 * it parses the elements into physical servers with their virtual servers, then selects one and
 * raises Key_SelectServerChange, which the listener writes into _events. The last-login tests go
 * through the preferences of the world's host and the account in _client.Login. Manager and
 * messenger are static, so the constructor and Dispose both reset the manager, and Dispose
 * detaches the listener.
 */
using Client.Core.Messenger;
using Client.Shell;
using Client.Shell.LoginRoad;
using Engine.Diagnostics;
using Engine.Platform;
using static Client.Tests.Shell.LoginRoad.ServerListText;

namespace Client.Tests.Shell.LoginRoad;

/// <summary>The server list's parsing, selection, lookups, grouping and the remembered last server, without the network.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class ServerLstMgrTests : IDisposable
{
    private readonly ShellWorld _world = new();
    private readonly GameClient _client;
    private readonly List<string> _events = [];
    private readonly Callback _onSelect;

    public ServerLstMgrTests()
    {
        ServerLstMgr.Reset();
        _client = _world.Add<GameClient>();
        _onSelect = () => _events.Add(MessengerKeyDefine.Key_SelectServerChange);
        Messenger.AddListener(MessengerKeyDefine.Key_SelectServerChange, _onSelect);
    }

    public void Dispose()
    {
        Messenger.RemoveListener(MessengerKeyDefine.Key_SelectServerChange, _onSelect);
        ServerLstMgr.Reset();
        _world.Dispose();
    }

    private static ServerLstMgr Manager => ServerLstMgr.Instance;

    private Preferences Preferences => _world.Host.Preferences!;

    [Fact]
    public void Two_elements_of_one_physical_server_give_it_two_virtual_servers_and_the_lower_version()
    {
        Manager.SetServerLst(List(Element(4, 40, "1.1.0"), Element(4, 41, "1.0.2")));

        var region = Assert.Single(Manager.mRegionServerDic.Values);
        Assert.Equal([40, 41], region.mServerInfos.Keys.Order());
        // A version counts as major * 10000 + minor * 100 + patch, so 1.1.0 is 10100 and 1.0.2 is
        // 10002; the physical server keeps the smaller.
        Assert.Equal(10002, region.MinVersion);
        Assert.Same(region, Manager.GetServerInfo(41)!.RegionServer);
        Assert.Equal(("10.0.0.4", 7004, "gw.example", 8004, 1), (region.InternetIp, region.InternetPort, region.WebSocketDomain, region.WebSocketPort, region.WebSokcetSSL));
    }

    /// <summary>
    /// Zero and -3 give way to the element's own server_id, 4, so an unmerged server forms a merge
    /// group of its own. A positive id such as 9 is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(-3, 4)]
    [InlineData(9, 9)]
    public void A_merge_id_of_0_or_below_becomes_the_server_id(int merge, int expected)
    {
        Manager.SetServerLst(List(Element(4, 40, mergeServerId: merge)));

        Assert.Equal(expected, Manager.GetRegionServer(4)!.MergeServerId);
    }

    /// <summary>
    /// 65536 + 7001 = 72537 does not fit 16 bits and wraps to 7001 instead of failing. The client
    /// name is lenient about its type, unlike server_internal_name, where a number stops the parse.
    /// </summary>
    [Fact]
    public void Ports_keep_their_low_16_bits_and_a_client_name_of_another_type_is_its_text()
    {
        Manager.SetServerLst(List(Element(4, 40).With("internet_port", 65536 + 7001).With("client_name", 12)));

        Assert.Equal(7001, Manager.GetRegionServer(4)!.InternetPort);
        Assert.Equal("12", Manager.GetRegionServer(4)!.ClientName);
    }

    /// <summary>
    /// The client may enter 1.1.0 but not 1.2.0. Server 20 is therefore left out of RecommendLst in
    /// spite of its flag, though it can still be looked up. With no recommendation left, the choice
    /// falls on the last of 10 and 11.
    /// </summary>
    [Fact]
    public void Without_a_recommendation_the_last_server_this_client_may_enter_is_selected()
    {
        Manager.SetServerLst(List(Element(1, 10, "1.0.0"), Element(1, 11, "1.1.0"), Element(2, 20, "1.2.0", recommend: 1)));

        Assert.Equal(11, Manager.CurServerInfo!.VirtualId);
        Assert.Empty(Manager.RecommendLst);
        Assert.NotNull(Manager.GetServerInfo(20));
        Assert.Equal([MessengerKeyDefine.Key_SelectServerChange], _events);
    }

    [Fact]
    public void A_recommended_server_is_chosen_among_those_this_client_may_enter()
    {
        Manager.SetServerLst(List(Element(1, 10, recommend: 1), Element(1, 11), Element(2, 20, recommend: 1)));

        Assert.Equal([10, 20], Manager.RecommendLst);
        // Which of the two is picked is not fixed, so either passes.
        Assert.Contains(Manager.CurServerInfo!.VirtualId, new[] { 10, 20 });
    }

    /// <summary>
    /// The stored text maps accounts to virtual ids, so acc gives 20. It has to be read before
    /// SetServerLst, which makes the selection; a remembered id then outranks both the
    /// recommendation of 10 and the version limit that 9.0.0 exceeds.
    /// </summary>
    [Fact]
    public void A_remembered_server_is_selected_even_when_it_is_not_recommended_or_too_new()
    {
        _client.Login.UserId = "acc";
        Preferences.SetString(ServerLstMgr.LastLoginKey, """{"acc":20,"other":10}""");
        Manager.ReadLastLoginInfo();

        Manager.SetServerLst(List(Element(1, 10, recommend: 1), Element(2, 20, "9.0.0")));

        Assert.Equal(20, Manager.LastLoginServerId);
        Assert.Equal(20, Manager.CurServerInfo!.VirtualId);
    }

    [Fact]
    public void A_selection_is_looked_up_again_by_id_in_the_next_list()
    {
        Manager.SetServerLst(List(Element(1, 10), Element(1, 11)));
        // Without this call the last server, 11, would be selected, so finding 10 after the second
        // list shows that the id was carried over. The records themselves are built anew.
        Manager.SetCurServerInfo(10);
        var before = Manager.CurServerInfo;

        Manager.SetServerLst(List(Element(1, 10), Element(1, 11)));

        Assert.Equal(10, Manager.CurServerInfo!.VirtualId);
        Assert.NotSame(before, Manager.CurServerInfo);
    }

    /// <summary>
    /// The limit is inclusive: 10200 admits server 2 with version 1.2.0, while 10100 leaves it out.
    /// The order follows physicalIndex, so at 10200 the indexes 1, 2, 3 give servers 2, 3, 1.
    /// </summary>
    [Fact]
    public void Physical_servers_are_listed_by_display_index_up_to_a_version()
    {
        Manager.SetServerLst(List(Element(1, 10, "1.0.0", physicalIndex: 3), Element(2, 20, "1.2.0", physicalIndex: 1), Element(3, 30, "1.0.0", physicalIndex: 2)));

        Assert.Equal([3, 1], Manager.GetRegionServers(10100).Select(r => r.ServerId));
        Assert.Equal([2, 3, 1], Manager.GetRegionServers(10200).Select(r => r.ServerId));
    }

    /// <summary>
    /// The group is the display index divided by the group size and rounded up: 1, 5 and 10 give 1,
    /// 11 gives 2, 35 gives 4, and 0 stays 0. The ids 100 to 104 stand for the indexes 0, 1, 5, 10,
    /// 11, so group 1 holds 101 to 103. Server 200 needs version 20000, so group 4 appears only at
    /// that limit.
    /// </summary>
    [Fact]
    public void Groups_of_ten_put_indexes_1_to_10_in_group_1_11_in_group_2_and_0_in_group_0()
    {
        var elements = new[] { 0, 1, 5, 10, 11 }.Select((index, i) => Element(1, 100 + i, clientIndex: index)).Append(Element(1, 200, "2.0.0", clientIndex: 35));
        Manager.SetServerLst(List(elements.ToArray()));
        var region = Manager.GetRegionServer(1)!;

        Assert.Equal([0, 1, 2], region.GetGroupList(10100, 10));
        Assert.Equal([0, 1, 2, 4], region.GetGroupList(20000, 10));
        Assert.Equal([101, 102, 103], region.GetServerInfos(10100, 1, 10).Select(s => s.VirtualId));
        Assert.Throws<ArgumentOutOfRangeException>(() => region.GetGroupList(10100, 0));
    }

    /// <summary>
    /// Server 10 comes first, then 11, then 10 again, all at index 7. The repeat replaces the old
    /// record and moves it behind 11, so the lookup finds 10 and the count stays at two.
    /// </summary>
    [Fact]
    public void The_later_of_two_servers_with_one_display_index_is_found_and_a_replaced_one_counts_as_added_again()
    {
        Manager.SetServerLst(List(Element(1, 10, clientIndex: 7), Element(1, 11, clientIndex: 7), Element(1, 10, clientIndex: 7)));
        var region = Manager.GetRegionServer(1)!;

        Assert.Equal(10, region.GetServerByClientIndex(7)!.VirtualId);
        Assert.Null(region.GetServerByClientIndex(8));
        Assert.Equal(2, region.mServerInfos.Count);
    }

    /// <summary>
    /// All but the last text put a sound server 1 before a broken server 2, so that the tests can
    /// tell what was kept. 5,000,000,000 is above the int maximum of 2,147,483,647. The last text
    /// breaks off inside its first element.
    /// </summary>
    public static TheoryData<string, string> UnreadablePhysicalServers => new()
    {
        { "server_id a text", List(Element(1, 10), Element(2, 20).With("server_id", "2")) },
        { "server_id missing", List(Element(1, 10), Element(2, 20).With("server_id", null, remove: true)) },
        { "internal name a number", List(Element(1, 10), Element(2, 20).With("server_internal_name", 5)) },
        { "port a fraction", List(Element(1, 10), Element(2, 20).With("internet_port", 1.5)) },
        { "port beyond 32 bits", List(Element(1, 10), Element(2, 20).With("internet_port", 5_000_000_000)) },
        { "ws_port a text", List(Element(1, 10), Element(2, 20).With("ws_port", "80")) },
        { "internet_ip missing", List(Element(1, 10), Element(2, 20).With("internet_ip", null, remove: true)) },
        { "not JSON", "[{\"server_id\":1," },
    };

    /// <summary>
    /// The failure is both logged and thrown, and it comes before the selection step, so no server
    /// is selected and no change is announced.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadablePhysicalServers))]
    public void An_unreadable_physical_server_stops_the_parse_keeps_what_came_before_and_selects_nothing(string what, string text)
    {
        var failure = Assert.Throws<InvalidDataException>(() => Manager.SetServerLst(text));

        Assert.Equal("Parse server list failed.", failure.Message);
        Assert.True(_world.Log.Contains(LogLevel.Error, "Parse server list failed."), what);
        Assert.Null(Manager.GetRegionServer(2));
        Assert.Null(Manager.CurServerInfo);
        Assert.Empty(_events);
        // Complete arrays keep the one server parsed before the broken element. The text that
        // breaks off is no JSON at all, so nothing is read from it.
        Assert.Equal(text.StartsWith('[') && text.EndsWith(']') ? 1 : 0, Manager.mServerInfoDic.Count);
    }

    /// <summary>
    /// A bad virtual server costs only itself, whereas a bad physical field stops the whole parse.
    /// No warning is logged, so a missing server leaves no trace at that level or above.
    /// </summary>
    [Theory]
    [InlineData("version_info", 110)]
    [InlineData("is_recommend", "1")]
    [InlineData("open_status", null)]
    [InlineData("virtual_id", "10")]
    public void An_unreadable_virtual_server_is_skipped_silently(string key, object? value)
    {
        // A null in the data means that the member is taken out, not that it is written as JSON
        // null.
        var broken = Element(1, 11).With(key, value is null ? null : System.Text.Json.Nodes.JsonValue.Create(value), remove: value is null);

        Manager.SetServerLst(List(Element(1, 10), broken));

        Assert.Equal([10], Manager.mServerInfoDic.Keys);
        Assert.Equal(10, Manager.CurServerInfo!.VirtualId);
        Assert.DoesNotContain(_world.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Valid JSON of the wrong shape is no failure: nothing is thrown, and the selection step still
    /// runs and announces its change with no server selected.
    /// </summary>
    [Theory]
    [InlineData("""{"server_id":1}""")]
    [InlineData("\"list\"")]
    [InlineData("[1, \"two\", null]")]
    public void A_list_that_is_no_array_of_objects_adds_nothing_and_selects_none(string text)
    {
        Manager.SetServerLst(text);

        Assert.Empty(Manager.mServerInfoDic);
        Assert.Null(Manager.CurServerInfo);
        Assert.Equal([MessengerKeyDefine.Key_SelectServerChange], _events);
    }

    /// <summary>
    /// The account has server 10 on physical server 1. Server 20 belongs to physical server 2,
    /// which is merged into 1, so it counts as logged in too, while 30 is a group of its own. The
    /// ids 99 and 77 are in no list; the first is passed over and the second gives false.
    /// </summary>
    [Fact]
    public void Merged_physical_servers_count_as_one_for_the_account()
    {
        Manager.SetServerLst(List(Element(1, 10), Element(2, 20, mergeServerId: 1), Element(3, 30)));
        Manager.MyServersList.AddRange([10, 99]);

        Manager.SetCurServerInfo(20);
        Assert.True(Manager.IsCurSelServerLogined());
        Manager.SetCurServerInfo(30);
        Assert.False(Manager.IsCurSelServerLogined());
        Manager.SetCurServerInfo(10);
        Assert.True(Manager.IsCurSelServerLogined());
        Manager.SetCurServerInfo(77);
        Assert.False(Manager.IsCurSelServerLogined());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"acc":"20"}""")]
    [InlineData("""{"acc":2.5}""")]
    [InlineData("""{"other":20}""")]
    [InlineData("[20]")]
    public void Broken_last_login_text_is_ignored_on_reading(string stored)
    {
        _client.Login.UserId = "acc";
        // A value none of the stored texts contains, so it shows that reading left the field alone
        // instead of clearing it.
        Manager.LastLoginServerId = 5;
        Preferences.SetString(ServerLstMgr.LastLoginKey, stored);

        Manager.ReadLastLoginInfo();

        Assert.Equal(5, Manager.LastLoginServerId);
    }

    /// <summary>
    /// Entries of other accounts are kept and the account's own entry is replaced. Text that is no
    /// JSON object is wiped without a new entry in the same call, yet the account name is still
    /// stored.
    /// </summary>
    [Theory]
    [InlineData("", """{"acc":10}""")]
    [InlineData("""{"other":20}""", """{"other":20,"acc":10}""")]
    [InlineData("""{"acc":3}""", """{"acc":10}""")]
    [InlineData("not json", "")]
    [InlineData("[1]", "")]
    public void Writing_the_last_login_records_the_account_and_wipes_broken_text(string stored, string expected)
    {
        _client.Login.UserId = "acc";
        Manager.SetServerLst(List(Element(1, 10)));
        Preferences.SetString(ServerLstMgr.LastLoginKey, stored);

        Manager.WriteLastLoginInfo();

        // A second Preferences over the same file proves that the values reached the disk and not
        // just memory.
        var reread = new Preferences(Preferences.FilePath);
        Assert.Equal(expected, reread.GetString(ServerLstMgr.LastLoginKey));
        Assert.Equal("acc", reread.GetString(ServerLstMgr.LastUserAccountKey));
        Assert.Equal("acc", Manager.LastAccount());
    }

    /// <summary>
    /// The first write has no selection, as no list has been set. The second has server 10 selected
    /// but no account, so either lack is enough to stop it.
    /// </summary>
    [Fact]
    public void Without_a_selection_or_an_account_nothing_is_written()
    {
        Manager.WriteLastLoginInfo();
        _client.Login.UserId = "";
        Manager.SetServerLst(List(Element(1, 10)));
        Manager.WriteLastLoginInfo();

        Assert.False(Preferences.HasKey(ServerLstMgr.LastLoginKey));
        Assert.Equal("", Manager.LastAccount());
    }

    [Fact]
    public void Scripts_see_the_managers_fields_and_texts_the_servers_records_and_the_role_name_check()
    {
        ShellLuaClasses.Register();
        using var env = new Client.Core.Script.Binding.LuaEnv();
        // The script overwrites this static, which Reset is not relied on to restore, so the
        // finally block puts it back even when the script or an assertion fails.
        var format = ServerLstMgr.ServerListUrlFormat;
        try
        {
            // Index 11 in groups of ten gives group 2, which Lua finds at groups[1] because its
            // tables start at 1. The new name is read through a second lookup, so the script must
            // have changed the manager's own record. MyServersList is empty, hence the false and
            // the 0, and an object without members parses to nil. Integers come back to C# as
            // long.
            var results = env.DoString("""
                local m = ServerLstMgr.Instance
                m:SetServerLst('[{"server_id":3,"merge_server_id":0,"server_internal_name":"s","client_name":"c","client_index":1,"internet_ip":"10.0.0.3","internet_port":7003,"virtual_id":30,"client_virtual_index":11,"is_recommend":0,"open_status":2,"version_info":"1.1.0"}]')
                m.LastLoginServerId = 30
                ServerLstMgr.ServerListUrlFormat = "/other/{0}/{1}"
                local region = m:GetRegionServers(10100)[1]
                region.ClientName = "renamed"
                local groups = region:GetGroupList(10100, 10)
                local added = region:AddServerInfo('{"virtual_id":31,"is_recommend":1,"open_status":1,"version_info":"1.0.0"}')
                return m.CurServerInfo.VirtualId, m.mServerInfoDic[30].RegionServer.ServerId, m.LastLoginServerId, ServerLstMgr.ServerListUrlFormat,
                    m:GetRegionServer(3).ClientName, groups[1], added.Version, ServerLstMgr.String2Version("1.2.3"), type(ChooseRoleManager.Instance.VerifyRoleName),
                    m:IsCurSelServerLogined(), #m.MyServersList, ServerInfo.ParseFromJson("{}")
                """);

            Assert.Equal([30L, 3L, 30L, "/other/{0}/{1}", "renamed", 2L, 10000L, 10203L, "function", false, 0L, null], results);
        }
        finally
        {
            ServerLstMgr.ServerListUrlFormat = format;
        }
    }
}
