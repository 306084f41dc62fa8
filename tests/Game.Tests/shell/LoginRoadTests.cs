/*
 * Drives a complete login over loopback sockets, once per transport, from the SDK's answer to the
 * attach at the game server. The servers are started from the far end backwards, because the
 * gateway needs the game server's ports and the web backend needs the gateway's. The client side
 * is then chained by messages: the SDK's success requests the server list, and the finished list
 * starts the gateway login. PumpUntil moves host and connection forward until a stage is reached.
 * Much of the state touched is process-wide, so the finally block undoes it.
 */
using System.Text.Json.Nodes;
using Client.Core.Messenger;
using Client.Net;
using Client.Shell;
using Client.Tests.Net;
using Engine.Core;
using Engine.Platform;
using Engine.Platform.AppModule;
using LocalServer.Http;
using LocalServer.Roles;
using LocalServer.Wire;
using Transport = Client.Tests.Net.LoopbackWireTests.Transport;

namespace Client.Tests.Shell;

/// <summary>
/// The whole login road over real loopback sockets: the scripted app module's SDK login, the web backend's server
/// list and account servers, the gateway's sign-in and role list, the role's selection and the game server's attach.
/// </summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class LoginRoadTests
{
    private const string UserId = "acc-1";
    private const string Token = "tok-SECRET-1";
    private const string Extra = "ext-SECRET-2";
    private const string Password = "pw-SECRET-3";
    /// <summary>
    /// Three parts joined by bars; the login takes the part before the first bar as the user id and
    /// passes the rest, inner bar included, as the token.
    /// </summary>
    private const string Session = UserId + "|" + Token + "|" + Extra;
    /// <summary>
    /// Real time, since the answers come over sockets and not from the manual frames alone.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.WebSocket)]
    public async Task The_road_runs_from_the_sdk_login_through_the_server_list_to_the_attach(Transport transport)
    {
        var folder = Path.Combine(Path.GetTempPath(), "login-road-" + Guid.NewGuid().ToString("N"));
        // The gateway and the game server share this one book, so a ticket entered by the first
        // can be found by the second.
        var tickets = new TicketBook();
        var gameServer = new GameServerRole(tickets);
        await using var gameServerServer = LoopbackServer.Start(new LoopbackServerOptions { Constants = WireTestSupport.Constants, HandlerFactory = gameServer.CreateHandler });
        // The ports are passed as a function and read when the gateway needs them.
        var gateway = new GatewayRole(new GatewayScript(), tickets, () => (gameServerServer.TcpPort, gameServerServer.WebSocketPort));
        await using var gatewayServer = LoopbackServer.Start(new LoopbackServerOptions { Constants = WireTestSupport.Constants, HandlerFactory = gateway.CreateHandler });
        await using var http = await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions());
        var backend = new ServerListRole(http, () => (gatewayServer.TcpPort, gatewayServer.WebSocketPort));
        // EditionConfig keeps the first source that has a text, so values left from an earlier
        // test would win over the backend addresses set next.
        EditionConfig.Reset();
        EditionConfig.InitConfigs(new JsonObject { ["Url"] = backend.MainBaseUrl, ["BakUrl"] = backend.FallbackBaseUrl, ["Permission"] = backend.WebBackendBaseUrl });
        ServerLstMgr.Reset();

        var webSocket = transport == Transport.WebSocket;
        using var world = new ConnectionWorld(transport: webSocket ? new PwWebSocketNetClient() : new PwNetClient(NetClient.BufferSize));
        world.Host.Preferences = new Preferences(Path.Combine(folder, Preferences.FileName));
        // The transport is chosen in three places that must agree: the net client above, this
        // handler and the boot component below.
        world.Agent.GatewayProtocolHandler!.Transport = webSocket ? NetClientType.WebSocket : NetClientType.Default;
        world.Agent.SdkId = SdkTypeConvertor.ZeDev;
        var answers = new AppModuleMessenger(world.Host.MainThread, NtModule.AllowList(ShellWorld.BootObject));
        // The call itself returns nothing; the outcome arrives one frame later as a message to the
        // boot object, which is why a GameInit with exactly that name is created below.
        var module = new ScriptedAppModule(answers)
            .Returns("AuthLogin", AppModuleResultKind.None)
            .AnswersWith("AuthLogin", new AppModuleAnswer(ShellWorld.BootObject, "onSDKLoginSucess", $$"""{"SessionID":"{{Session}}","UserName":"acc-1.dev","Error":""}"""), delayFrames: 1);
        NtModule.Platform = new NtModulePlatform { Module = module, Answers = answers };
        var init = new GameObject(ShellWorld.BootObject, world.Host.World).AddComponent<GameInit>();
        init.NetClientType = webSocket ? NetClientType.WebSocket : NetClientType.Default;

        var login = world.Client.Login;
        var events = new List<string>();
        // The handlers are kept in variables so that the same delegates can be removed in the
        // finally block.
        Callback onSucc = () =>
        {
            events.Add(MessengerKeyDefine.Key_SdkLoginSucc);
            ServerLstMgr.Instance.RequestServerLst();
        };
        // This one merely records the list's result; the step to StartLogin hangs on the ready
        // message.
        Callback<bool> onState = ok => events.Add(MessengerKeyDefine.Key_GetSvrLstState + ":" + ok);
        Callback onReady = () =>
        {
            events.Add(MessengerKeyDefine.Key_SvrLstReady);
            login.StartLogin();
        };
        Messenger.AddListener(MessengerKeyDefine.Key_SdkLoginSucc, onSucc);
        Messenger<bool>.AddListener(MessengerKeyDefine.Key_GetSvrLstState, onState);
        Messenger.AddListener(MessengerKeyDefine.Key_SvrLstReady, onReady);
        NtModule.OnLogin += login.OnLogin;
        try
        {
            // The typed account must not reach the gateway, which is expected to see the SDK's
            // user id, and the typed password must be gone by the end.
            login.SetAccountAndPwd("typed", Password);
            login.StartSDKLogin();
            PumpUntil(world, () => login.RoleListReceived, "the role list");

            // The exact order matters: SDK success, then the list's state, then the list being
            // ready.
            Assert.Equal([MessengerKeyDefine.Key_SdkLoginSucc, MessengerKeyDefine.Key_GetSvrLstState + ":True", MessengerKeyDefine.Key_SvrLstReady], events);
            Assert.Equal(["AuthLogin zedev"], module.Calls.Select(c => c.Method + " " + string.Join(",", c.Args)));
            Assert.Equal([new SignIn(UserId, Token + "|" + Extra, SdkTypeConvertor.ZeDev)], gateway.SignIns);
            Assert.Equal(ServerListRole.SeedVirtualId, Assert.Single(login.RolesList).CampId);

            login.SelectRole(0);
            // Selecting a role leads on to the game server, so the wait ends at the attach event
            // and not at the gateway's reply.
            PumpUntil(world, () => world.Events.Contains(GameStateEvent.GameSeverAttachEnd), "the attach end");

            Assert.Equal(1, gameServer.Attaches);
            // The id sent on attach must equal the one stored in the preferences, 32 lowercase
            // hexadecimal digits.
            Assert.Equal(world.Host.Preferences.GetString(DeviceInstallId.Key), gameServer.LastDeviceId);
            Assert.Matches("^[0-9a-f]{32}$", gameServer.LastDeviceId);
            Assert.Equal("", login.MyPassword);
            // Both the joined session and its separate parts are searched for, so a message that
            // logs just one piece of it fails as well.
            Assert.DoesNotContain(world.Log.Entries, e => new[] { Token, Extra, Password, Session }.Any(secret => e.Message.Contains(secret, StringComparison.Ordinal)));
            Assert.DoesNotContain(File.ReadAllText(world.Host.Preferences.FilePath), Password, StringComparison.Ordinal);
        }
        finally
        {
            // The event, the messenger, the platform, the edition and the server list outlive this
            // test; a handler left behind would react to another test's login.
            NtModule.OnLogin -= login.OnLogin;
            Messenger.RemoveListener(MessengerKeyDefine.Key_SdkLoginSucc, onSucc);
            Messenger<bool>.RemoveListener(MessengerKeyDefine.Key_GetSvrLstState, onState);
            Messenger.RemoveListener(MessengerKeyDefine.Key_SvrLstReady, onReady);
            world.Agent.Close();
            NtModule.Platform = new NtModulePlatform();
            EditionConfig.Reset();
            ServerLstMgr.Reset();
            // Directory.Delete throws on a missing folder, which would hide the test's own
            // failure.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }

    /// <summary>Runs host frames and agent ticks until the condition holds.</summary>
    private static void PumpUntil(ConnectionWorld world, Func<bool> condition, string what) => Bounded.Until(condition, () =>
    {
        // Both halves are needed in each step: the frame delivers main-thread work such as the
        // SDK's answer, and the pump ticks the connection.
        world.Host.Frame(1f / 60f);
        world.Pump();
    }, what, Limit);
}
