/*
 * Exercises the login object of a ConnectionWorld step by step, with a scripted transport in place
 * of sockets, so each test can read which connects and messages were recorded. A usual test fills
 * ServerLstMgr, feeds a session text to OnLogin, calls StartLogin and then compares the login, the
 * agent and the transport. StartLogin needs a selected server, so the list has to be set before
 * it. ServerLstMgr and Messenger are shared by the process, so the constructor and Dispose, which
 * run around each test case, reset the one and unhook the listeners from the other.
 */
using Client.Core.Messenger;
using Client.Core.Script.Binding;
using Client.Core.Session;
using Client.Net.Connection;
using Client.Net.Messages;
using Client.Shell;
using Client.Shell.Boot;
using Client.Shell.LoginRoad;
using Client.Tests.Net;
using Client.Tests.Net.Connection;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using static Client.Tests.Shell.LoginRoad.ServerListText;

namespace Client.Tests.Shell.LoginRoad;

/// <summary>The login road's steps on the scripted transport: the session's items, the gateway connect, the role lists and the requests sent.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class GameLoginTests : IDisposable
{
    private readonly ConnectionWorld _world = new();
    private readonly GameInit _init;
    private readonly List<string> _events = [];
    /// <summary>
    /// Both callbacks are kept in fields so that Dispose can hand RemoveListener the same delegates
    /// that were added.
    /// </summary>
    private readonly Callback _onSucc;
    private readonly Callback _onFail;

    public GameLoginTests()
    {
        ServerLstMgr.Reset();
        // StartLogin takes the transport from this component's NetClientType, so tests set it
        // before they start the login.
        _init = new GameObject("GameInit", _world.Host.World).AddComponent<GameInit>();
        _onSucc = () => _events.Add(MessengerKeyDefine.Key_SdkLoginSucc);
        _onFail = () => _events.Add(MessengerKeyDefine.Key_SdkLoginFail);
        Messenger.AddListener(MessengerKeyDefine.Key_SdkLoginSucc, _onSucc);
        Messenger.AddListener(MessengerKeyDefine.Key_SdkLoginFail, _onFail);
    }

    public void Dispose()
    {
        Messenger.RemoveListener(MessengerKeyDefine.Key_SdkLoginSucc, _onSucc);
        Messenger.RemoveListener(MessengerKeyDefine.Key_SdkLoginFail, _onFail);
        ServerLstMgr.Reset();
        _world.Dispose();
    }

    private GameLogin Login => _world.Client.Login;

    /// <summary>
    /// The text is split at the bars: the first part is the account, the second the token, and the
    /// extra joins the second and third, so "A|B|C|D" gives "B|C" and drops D. Empty parts count,
    /// so "A||C" gives an empty token and "|C". Without a bar the whole text is both account and
    /// extra, and the token stays as it was.
    /// </summary>
    [Theory]
    [InlineData("solo", "solo", "keep", "solo")]
    [InlineData("A|B", "A", "B", "B")]
    [InlineData("A|B|C|D", "A", "B", "B|C")]
    [InlineData("|B", "", "B", "B")]
    [InlineData("A||C", "A", "", "|C")]
    public void The_session_text_gives_the_account_the_token_and_the_sign_in_extra(string session, string userId, string token, string sdkExtra)
    {
        Login.Token = "keep";
        // A list of one server leaves that server selected without a SetCurServerInfo call.
        ServerLstMgr.Instance.SetServerLst(List(Element(1, 10)));

        Login.OnLogin(session);
        Login.StartLogin();

        Assert.Equal((userId, token, session), (Login.UserId, Login.Token, Login.SessionID));
        // The agent's Token field carries the account id; the session's token travels in SDKExtra.
        Assert.Equal((userId, sdkExtra), (_world.Agent.Token, _world.Agent.SDKExtra));
        Assert.Equal([MessengerKeyDefine.Key_SdkLoginSucc], _events);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Failed")]
    public void A_failed_sdk_answer_broadcasts_the_failure_and_keeps_the_record(string answer)
    {
        Login.OnLogin("acc|tok");
        // The first, successful login has already added its own event, which would otherwise show
        // up in the assertion below.
        _events.Clear();

        Login.OnLogin(answer);

        Assert.Equal([MessengerKeyDefine.Key_SdkLoginFail], _events);
        Assert.Equal(("acc", "tok", "acc|tok"), (Login.UserId, Login.Token, Login.SessionID));
    }

    /// <summary>
    /// The default transport connects to the server's address and port 7001 without SSL, while the
    /// WebSocket build uses the domain name, port 8001 and SSL.
    /// </summary>
    [Theory]
    [InlineData(NetClientType.Default, "gw.example", "10.0.0.1", 7001, false)]
    [InlineData(NetClientType.WebSocket, "gw.example", "gw.example", 8001, true)]
    public void The_gateway_of_the_selected_servers_physical_server_is_connected_over_the_builds_transport(
        NetClientType transport, string wsDomain, string host, int port, bool ssl)
    {
        _init.NetClientType = transport;
        // The flag starts at the opposite of the expected value, so the last check passes only if
        // StartLogin writes it.
        _world.Agent.IsSessionServerWebSocketUsingSSL = !ssl;
        ServerLstMgr.Instance.SetServerLst(List(Element(1, 10, wsDomain: wsDomain)));
        Login.OnLogin("acc|tok");

        Login.StartLogin();

        Assert.Equal([(host, port, ssl)], _world.Transport.Connects);
        Assert.Equal(ssl, _world.Agent.IsSessionServerWebSocketUsingSSL);
        Assert.Equal(PwNetAgent.ConnectionState.WaitGateway, _world.Agent.NetConnectionState);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void A_blank_websocket_domain_logs_the_error_and_connects_nothing(string wsDomain)
    {
        _init.NetClientType = NetClientType.WebSocket;
        ServerLstMgr.Instance.SetServerLst(List(Element(1, 10, wsDomain: wsDomain)));

        Login.StartLogin();

        Assert.Empty(_world.Transport.Connects);
        Assert.True(_world.Log.Contains(LogLevel.Error, "WebSocketDomain for selected server is null or whitespace."));
    }

    [Fact]
    public void Starting_the_login_without_a_selected_server_does_nothing()
    {
        Login.OnLogin("acc|tok");
        // Counted after OnLogin, so that lines logged by that call are not held against
        // StartLogin.
        var lines = _world.Log.Entries.Count;

        Login.StartLogin();

        Assert.Empty(_world.Transport.Connects);
        Assert.Equal("", _world.Agent.Token);
        Assert.Equal(lines, _world.Log.Entries.Count);
    }

    [Fact]
    public void A_role_list_of_three_virtual_servers_keeps_all_roles_and_those_of_the_selected_one_apart_in_gateway_order()
    {
        ServerLstMgr.Instance.SetServerLst(List(Element(1, 10), Element(1, 20), Element(2, 30)));
        // With 20 selected, RolesList takes the roles whose CampId is 20, which are 2 and 4, while
        // TotalRolesList keeps all four in the order received.
        ServerLstMgr.Instance.SetCurServerInfo(20);
        RoleListItem[] roles = [Role(1, 10), Role(2, 20), Role(3, 30), Role(4, 20)];

        Login.SetRoleList(roles);

        Assert.Equal([1u, 2u, 3u, 4u], Login.TotalRolesList.Select(r => r.RoleId));
        Assert.Equal([2u, 4u], Login.RolesList.Select(r => r.RoleId));
    }

    /// <summary>
    /// The list has two roles, so -1 and 2 fall just outside it and 1 is the last valid index. A
    /// rejected index is still stored, so CurSelRoleIndex may point at no role.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 0)]
    [InlineData(1, 1)]
    public void Selecting_a_role_sends_it_only_when_the_index_is_in_the_list_and_always_stores_the_index(int index, int sends)
    {
        ServerLstMgr.Instance.SetServerLst(List(Element(1, 10)));
        Login.SetRoleList([Role(7, 10), Role(8, 10)]);
        _world.UpGateway();

        Login.SelectRole(index);

        Assert.Equal(index, Login.CurSelRoleIndex);
        Assert.Equal(sends, _world.SentWithId(35));
        if (sends == 1)
        {
            Assert.Equal(8u, MessageBytes.Read<SelectRole>(_world.Transport.Sent[0], out _).RoleId);
        }
    }

    [Fact]
    public void Creating_a_role_sends_its_fields_without_the_faction_and_logs_the_start()
    {
        _world.UpGateway();

        // The 5 is the faction; it appears in no field of the expected message.
        Login.OnCreateRole("Hero", 1, 3, 7, 2, 5, "robot-1");

        var sent = MessageBytes.Read<NEW_PLAYER_COMMAND>(Assert.Single(_world.Transport.Sent), out _);
        var expected = new NEW_PLAYER_COMMAND { szRoleName = "Hero", szVerifyCode = "robot-1", bySex = 1, bySeries = 3, nConstitution = 7, nCampId = 2 };
        // Comparing whole encodings also catches a field that was set but is not listed in the
        // expected message.
        Assert.Equal(MessageBytes.HexOf(expected), Client.Tests.Proto.Hex.Of(_world.Transport.Sent[0]));
        Assert.Equal(new NEW_PLAYER_COMMAND().nLocale, sent.nLocale);
        Assert.True(_world.Log.Contains(LogLevel.Info, "BeginCreateRole"));
    }

    [Fact]
    public void A_logout_clears_the_account_and_returns_to_the_login_state()
    {
        Login.OnLogin("acc|tok|x");
        // Leaving for the hall first makes the return to the login state visible.
        _world.Fsm.ChangeState(GameStateType.Hall);

        Login.OnLogout("bye");

        // SessionID outlives the logout; only the account and the token are emptied.
        Assert.Equal(("", "", "acc|tok|x"), (Login.UserId, Login.Token, Login.SessionID));
        Assert.Equal(GameStateType.Login, _world.Fsm.CurrentState?.StateType);
        Assert.True(_world.Log.Contains(LogLevel.Warning, "onLogout"));
    }

    [Fact]
    public void The_password_is_held_until_the_sign_in_starts_and_never_logged()
    {
        // Without a selected server StartLogin would return early, and the password would not be
        // shown to be cleared.
        ServerLstMgr.Instance.SetServerLst(List(Element(1, 10)));
        Login.SetAccountAndPwd("acc", "pw-SECRET-9");
        Assert.Equal("pw-SECRET-9", Login.MyPassword);

        Login.StartLogin();

        Assert.Equal("", Login.MyPassword);
        // No SDK answer came in this test, so the typed account name is what signs in.
        Assert.Equal("acc", _world.Agent.Token);
        Assert.DoesNotContain(_world.Log.Entries, e => e.Message.Contains("pw-SECRET", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_read_the_listed_members_set_the_received_flag_and_cannot_read_the_password()
    {
        ShellLuaClasses.Register();
        using var env = new LuaEnv();
        ServerLstMgr.Instance.SetServerLst(List(Element(1, 10)));
        // The roles lie on servers 10 and 30 and only 10 is listed, so scripts see one role in
        // RolesList and two in TotalRolesList.
        Login.SetRoleList([Role(7, 10), Role(8, 30)]);
        Login.SetAccountAndPwd("acc", "pw-SECRET-9");
        env.SetGlobal("login", Login);

        // The helper runs a read under pcall, takes the error text as the second result and cuts
        // off the position Lua puts before it. Lua counts from 1, so TotalRolesList[2] is role 8,
        // and its integers come back as long.
        var results = env.DoString("""
            local function refused(read) return select(2, pcall(read)):match("GameLogin has no member .*") end
            login.RoleListReceived = true
            return login.UserId, refused(function() return login.MyPassword end), #login.RolesList, #login.TotalRolesList, login.TotalRolesList[2].RoleId,
                login.FullUserId, refused(function() return login.SessionID end), login.RoleListReceived
            """);

        Assert.Equal(["acc", "GameLogin has no member MyPassword", 1L, 2L, 8L, "acc", "GameLogin has no member SessionID", true], results);
        Assert.True(Login.RoleListReceived);
    }

    [Fact]
    public void The_device_id_of_the_attach_is_a_random_install_id_kept_in_the_preference_store()
    {
        var folder = Path.Combine(Path.GetTempPath(), "device-id-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(folder, Preferences.FileName);
            // DeviceInstallId.Get without an argument reads the host's preferences, so they must
            // be in place before the first call.
            _world.Host.Preferences = new Preferences(path);

            var first = DeviceInstallId.Get();
            // A second Preferences object on the same path finds the id in the file, which shows
            // it was saved and not just held in memory.
            var again = DeviceInstallId.Get(new Preferences(path));
            var info = System.Text.Json.JsonDocument.Parse(GameLogin.GetDeviceInfo()).RootElement.GetProperty("deviceUId").GetString();
            // The global prefix is needed because the Login property of this class hides the
            // namespace of the same name.
            var attach = global::Login.ClientAttach.Parser.ParseFrom(GameServerAttach.Build(new PwGuid())).DeviceInfo;

            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.NotNull(info);
            Assert.Equal([first, first, first], new[] { again, info, attach.Imei });
            // A different store gives a different id, so the id depends on the install's file and
            // not on the machine.
            Assert.NotEqual(first, DeviceInstallId.Get(new Preferences(Path.Combine(folder, "other.json"))));
        }
        finally
        {
            _world.Host.Preferences = null;
            Directory.Delete(folder, true);
        }
    }

    private static RoleListItem Role(uint id, int camp) => new() { RoleId = id, CampId = camp };
}
