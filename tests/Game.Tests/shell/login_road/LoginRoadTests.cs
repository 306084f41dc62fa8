/*
 * Drives the client's login against servers on loopback sockets, with the nested Road class as the
 * client. SignIn starts the SDK login; its answer reaches GameLogin.OnLogin, whose success event
 * makes Road request the server list, and the list's ready event makes it call StartLogin. The
 * gateway then sends the role list, after which the test itself selects or creates a role and
 * waits for the game server attach. Nothing advances unless PumpUntil runs frames. EditionConfig,
 * ServerLstMgr, NtModule and Messenger are shared by the process, so Road must be disposed before
 * another test uses them.
 */
using System.Text.Json.Nodes;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Net.Wire;
using Client.Shell.Boot;
using Client.Shell.Bridge;
using Client.Shell.LoginRoad;
using Client.Tests.Net;
using Client.Tests.Net.Connection;
using Engine.Core;
using Engine.Platform;
using Engine.Platform.AppModule;
using LocalServer;
using LocalServer.Http;
using LocalServer.Roles;
using LocalServer.Wire;
using Transport = Client.Tests.Net.Wire.LoopbackWireTests.Transport;

namespace Client.Tests.Shell.LoginRoad;

/// <summary>
/// The whole login road over real loopback sockets: the app module's SDK login, the web backend's server list and
/// account servers, the gateway's sign-in and role list, the role's selection and the game server's attach; once on
/// roles started one by one, once on the in-process local peers with the desktop app module's development account.
/// </summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class LoginRoadTests
{
    private const string UserId = "acc-1";
    private const string Token = "tok-SECRET-1";
    private const string Extra = "ext-SECRET-2";
    private const string Password = "pw-SECRET-3";
    /// <summary>
    /// Three parts split at the bars: the gateway should see the first as the account and the other
    /// two, still joined by a bar, as the extra.
    /// </summary>
    private const string Session = UserId + "|" + Token + "|" + Extra;
    /// <summary>
    /// The time allowed for each single wait, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private static readonly DevelopmentAccount Developer = new("dev01", "local", "dev");

    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.WebSocket)]
    public async Task The_road_runs_from_the_sdk_login_through_the_server_list_to_the_attach(Transport transport)
    {
        // The gateway and the game server are given the same book, which ties an attach to the
        // sign-in that came before it.
        var tickets = new TicketBook();
        var gameServer = new GameServerRole(tickets);
        await using var gameServerServer = LoopbackServer.Start(new LoopbackServerOptions { Constants = WireTestSupport.Constants, HandlerFactory = gameServer.CreateHandler });
        // The servers start from the far end of the road backwards, because each role hands out
        // the ports of the next one. The ports are read through a function when they are needed.
        var gateway = new GatewayRole(new GatewayScript(), tickets, () => (gameServerServer.TcpPort, gameServerServer.WebSocketPort));
        await using var gatewayServer = LoopbackServer.Start(new LoopbackServerOptions { Constants = WireTestSupport.Constants, HandlerFactory = gateway.CreateHandler });
        await using var http = await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions());
        var backend = new ServerListRole(http, () => (gatewayServer.TcpPort, gatewayServer.WebSocketPort));
        // AuthLogin returns None at once, and the real answer follows one frame later as a message
        // to the boot object. In the doubled-dollar string double braces insert a value, so the
        // single ones stay as JSON. The method name's spelling is part of the message and must
        // match the receiver.
        using var road = new Road(transport, backend, answers => new ScriptedAppModule(answers)
            .Returns("AuthLogin", AppModuleResultKind.None)
            .AnswersWith("AuthLogin", new AppModuleAnswer(ShellWorld.BootObject, "onSDKLoginSucess", $$"""{"SessionID":"{{Session}}","UserName":"acc-1.dev","Error":""}"""), delayFrames: 1));

        road.SignIn(Password);
        road.PumpUntil(() => road.Login.RoleListReceived, "the role list");

        // The order matters as much as the content: login, then list state, then list ready, each
        // once.
        Assert.Equal([MessengerKeyDefine.Key_SdkLoginSucc, MessengerKeyDefine.Key_GetSvrLstState + ":True", MessengerKeyDefine.Key_SvrLstReady], road.Events);
        Assert.Equal(["AuthLogin zedev"], ((ScriptedAppModule)road.Module).Calls.Select(c => c.Method + " " + string.Join(",", c.Args)));
        Assert.Equal([new SignIn(UserId, Token + "|" + Extra, SdkTypeConvertor.ZeDev)], gateway.SignIns);
        Assert.Equal(ServerListRole.SeedVirtualId, Assert.Single(road.Login.RolesList).CampId);

        // Nothing selects a role by itself, so the road stops at the role list until this call.
        road.Login.SelectRole(0);
        road.PumpUntil(() => road.World.Events.Contains(GameStateEvent.GameSeverAttachEnd), "the attach end");

        Assert.Equal(1, gameServer.Attaches);
        // The id the game server received must be the one saved in the client's preferences, not
        // one made up for the attach.
        Assert.Equal(road.Preferences.GetString(DeviceInstallId.Key), gameServer.LastDeviceId);
        Assert.Matches("^[0-9a-f]{32}$", gameServer.LastDeviceId);
        Assert.Equal("", road.Login.MyPassword);
        // Each log entry is checked against all four texts, so logging the token or the extra
        // alone would fail as well as logging the whole session.
        Assert.DoesNotContain(road.World.Log.Entries, e => new[] { Token, Extra, Password, Session }.Any(secret => e.Message.Contains(secret, StringComparison.Ordinal)));
        Assert.DoesNotContain(File.ReadAllText(road.Preferences.FilePath), Password, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.WebSocket)]
    public async Task The_local_peers_sign_in_the_development_account_and_attach_its_role(Transport transport)
    {
        await using var peers = await StartPeersAsync(transport, accountHasRole: true);
        using var road = new Road(transport, peers.ServerList, DesktopModule(Developer));

        road.SignIn(Password);
        road.PumpUntil(() => road.Login.RoleListReceived, "the role list");
        road.Login.SelectRole(0);
        road.PumpUntil(() => road.World.Events.Contains(GameStateEvent.GameSeverAttachEnd), "the attach end");

        // The extra is the account's token alone here, where the scripted session above has a
        // third part joined to it.
        Assert.Equal([new SignIn(Developer.Uid, Developer.Token, SdkTypeConvertor.ZeDev)], peers.Gateway.SignIns);
        Assert.Equal(1, peers.GameServer.Attaches);
        // The server on which the account has a role is listed as its own; the test without roles
        // finds this list empty.
        Assert.Equal([ServerListRole.SeedVirtualId], ServerLstMgr.Instance.MyServersList);
        // The server list gives a port for the transport in use and 0 for the other one, so a
        // client on the wrong transport has nothing to connect to.
        Assert.Equal(peers.GatewayPort, transport == Transport.Tcp ? road.Region.InternetPort : road.Region.WebSocketPort);
        Assert.Equal(0, transport == Transport.Tcp ? road.Region.WebSocketPort : road.Region.InternetPort);
    }

    [Fact]
    public async Task An_account_without_roles_creates_one_and_attaches_it_from_the_new_role_list()
    {
        await using var peers = await StartPeersAsync(Transport.Tcp, accountHasRole: false);
        using var road = new Road(Transport.Tcp, peers.ServerList, DesktopModule(Developer));

        road.SignIn(Password);
        road.PumpUntil(() => road.Login.RoleListReceived, "the role list");

        Assert.Empty(road.Login.RolesList);
        Assert.Empty(ServerLstMgr.Instance.MyServersList);

        // The role is created on the seeded virtual server, which is the selected one, so it will
        // pass the filter that fills RolesList.
        road.Login.OnCreateRole("Newcomer", 1, 2, 3, ServerListRole.SeedVirtualId, 0, "");
        // RoleListReceived is already true from the empty first list, so the wait has to look at
        // the count instead.
        road.PumpUntil(() => road.Login.RolesList.Count == 1, "the new role list");
        road.Login.SelectRole(0);
        road.PumpUntil(() => road.World.Events.Contains(GameStateEvent.GameSeverAttachEnd), "the attach end");

        Assert.Equal("Newcomer", road.Login.RolesList[0].roleName);
        Assert.Equal(1, peers.GameServer.Attaches);
    }

    [Fact]
    public async Task The_local_gateway_refuses_any_account_but_the_development_one()
    {
        await using var peers = await StartPeersAsync(Transport.Tcp, accountHasRole: true);
        // The peers still expect the unchanged account, so only the token differs between the two
        // sides.
        using var road = new Road(Transport.Tcp, peers.ServerList, DesktopModule(Developer with { Token = "stale" }));

        road.SignIn(Password);
        // Waiting for either outcome lets a wrongly accepted sign-in end the wait at once, and the
        // assertions below then tell the two apart.
        road.PumpUntil(() => road.World.Events.Contains(GameStateEvent.ReconnectFailed) || road.Login.RoleListReceived, "the sign-in's answer");

        Assert.False(road.Login.RoleListReceived);
        Assert.Equal(0, peers.GameServer.Attaches);
    }

    /// <summary>
    /// The peers use the Developer account in every test; a test that needs a mismatch changes the
    /// client's copy.
    /// </summary>
    private static Task<LocalPeers> StartPeersAsync(Transport transport, bool accountHasRole) => LocalPeers.StartAsync(new LocalPeersOptions
    {
        Constants = WireTestSupport.Constants,
        PackedFolder = Path.GetTempPath(),
        Account = Developer,
        AccountHasRole = accountHasRole,
        Transport = transport == Transport.Tcp ? LocalPeerTransport.Tcp : LocalPeerTransport.WebSocket,
    });

    /// <summary>
    /// Returns a factory because the messenger the module answers through is created inside Road's
    /// constructor.
    /// </summary>
    private static Func<AppModuleMessenger, IAppModule> DesktopModule(DevelopmentAccount account) =>
        answers => new DesktopAppModule(answers, new DesktopAppModuleSettings { AnswerObject = ShellWorld.BootObject, Account = account });

    /// <summary>
    /// The client's side of the road: a connection world on the transport, the edition's bases on the web backend,
    /// the app module answering through the boot object, and the login screen's listeners that go on to the server
    /// list and the gateway. Disposal puts the process-wide pieces back.
    /// </summary>
    private sealed class Road : IDisposable
    {
        /// <summary>
        /// A new folder name for each Road keeps preferences, and with them the device id, from
        /// carrying over between tests.
        /// </summary>
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "login-road-" + Guid.NewGuid().ToString("N"));
        private readonly Callback _onSucc;
        private readonly Callback<bool> _onState;
        private readonly Callback _onReady;

        /// <summary>
        /// The shared configuration is reset and filled before the world and the boot object are
        /// built, and the listeners come last, once the login they call exists.
        /// </summary>
        public Road(Transport transport, ServerListRole backend, Func<AppModuleMessenger, IAppModule> module)
        {
            EditionConfig.Reset();
            EditionConfig.InitConfigs(new JsonObject { ["Url"] = backend.MainBaseUrl, ["BakUrl"] = backend.FallbackBaseUrl, ["Permission"] = backend.WebBackendBaseUrl });
            ServerLstMgr.Reset();
            var webSocket = transport == Transport.WebSocket;
            // The choice of transport is made three times, here, on the gateway and on GameInit
            // below, and all three have to agree.
            World = new ConnectionWorld(transport: webSocket ? new PwWebSocketNetClient() : new PwNetClient(NetClient.BufferSize));
            Preferences = new Preferences(Path.Combine(_folder, Preferences.FileName));
            World.Host.Preferences = Preferences;
            World.Gateway.Transport = webSocket ? NetClientType.WebSocket : NetClientType.Default;
            World.Agent.SdkId = SdkTypeConvertor.ZeDev;
            // The allow-list names the boot object, which is the object the module's answers are
            // addressed to.
            var answers = new AppModuleMessenger(World.Host.MainThread, NtModule.AllowList(ShellWorld.BootObject));
            Module = module(answers);
            NtModule.Platform = new NtModulePlatform { Module = Module, Answers = answers };
            // The object must carry the boot object's name, since that is how an answer finds its
            // receiver.
            var init = new GameObject(ShellWorld.BootObject, World.Host.World).AddComponent<GameInit>();
            init.NetClientType = webSocket ? NetClientType.WebSocket : NetClientType.Default;
            // The two listeners that do more than record play the login screen's part: without
            // them the road would stop after the SDK login or after the server list.
            _onSucc = () =>
            {
                Events.Add(MessengerKeyDefine.Key_SdkLoginSucc);
                ServerLstMgr.Instance.RequestServerLst();
            };
            _onState = ok => Events.Add(MessengerKeyDefine.Key_GetSvrLstState + ":" + ok);
            _onReady = () =>
            {
                Events.Add(MessengerKeyDefine.Key_SvrLstReady);
                Login.StartLogin();
            };
            Messenger.AddListener(MessengerKeyDefine.Key_SdkLoginSucc, _onSucc);
            Messenger<bool>.AddListener(MessengerKeyDefine.Key_GetSvrLstState, _onState);
            Messenger.AddListener(MessengerKeyDefine.Key_SvrLstReady, _onReady);
            NtModule.OnLogin += Login.OnLogin;
        }

        public IAppModule Module { get; }

        public Preferences Preferences { get; }

        public ConnectionWorld World { get; }

        public GameLogin Login => World.Client.Login;

        public List<string> Events { get; } = [];

        /// <summary>The physical server the list selected.</summary>
        public RegionServerInfo Region => ServerLstMgr.Instance.CurServerInfo?.RegionServer ?? throw new InvalidOperationException("no server is selected");

        public void SignIn(string password)
        {
            // The typed name is only a placeholder on this road: the SDK's answer replaces it, and
            // the gateway sees the module's account.
            Login.SetAccountAndPwd("typed", password);
            Login.StartSDKLogin();
        }

        /// <summary>Runs host frames and agent ticks until the condition holds.</summary>
        public void PumpUntil(Func<bool> condition, string what) => Bounded.Until(condition, () =>
        {
            World.Host.Frame(1f / 60f);
            World.Pump();
        }, what, Limit);

        public void Dispose()
        {
            // Removing works because a delegate made anew from the same object and method equals
            // the one added. It must happen while World still gives the same login.
            NtModule.OnLogin -= Login.OnLogin;
            Messenger.RemoveListener(MessengerKeyDefine.Key_SdkLoginSucc, _onSucc);
            Messenger<bool>.RemoveListener(MessengerKeyDefine.Key_GetSvrLstState, _onState);
            Messenger.RemoveListener(MessengerKeyDefine.Key_SvrLstReady, _onReady);
            // The agent closes its connection before the world that owns it goes away.
            World.Agent.Close();
            World.Dispose();
            NtModule.Platform = new NtModulePlatform();
            EditionConfig.Reset();
            ServerLstMgr.Reset();
            // The folder may not exist if the test ended before any preference was saved.
            if (Directory.Exists(_folder))
            {
                Directory.Delete(_folder, true);
            }
        }
    }
}
