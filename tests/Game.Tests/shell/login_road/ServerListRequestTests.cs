/*
 * Exercises the server-list request of ServerLstMgr and the account-server request that can follow
 * it, over HTTP to a loopback server whose answers and faults the tests choose. InitializeAsync
 * starts the server, points the configured base addresses at it and attaches two listeners that
 * write reports into _events in order of arrival. A test then calls Request, which steps the
 * world's clock until the report is there, and compares _events, the requests the server saw and
 * the log. The manager, the configuration and the messenger are static, so DisposeAsync resets or
 * detaches them.
 */
using System.Text.Json.Nodes;
using Client.Core.Messenger;
using Client.Net.Connection;
using Client.Shell.Boot;
using Client.Shell.LoginRoad;
using Engine.Diagnostics;
using LocalServer.Http;
using LocalServer.Roles;

namespace Client.Tests.Shell.LoginRoad;

/// <summary>The list and account-server requests against the local server's web backend, with its faults.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class ServerListRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Holds characters that would change the meaning of a query if left unescaped, and a marker
    /// word that the tests search for in the log.
    /// </summary>
    private const string Token = "tok/+=&SECRET";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly ShellWorld _world = new();
    private readonly List<string> _events = [];
    private readonly Callback<bool> _onState;
    private readonly Callback _onReady;
    private LoopbackHttpServer _http = null!;
    private ServerListRole _backend = null!;
    private GameClient _client = null!;

    public ServerListRequestTests()
    {
        _onState = ok => _events.Add(MessengerKeyDefine.Key_GetSvrLstState + ":" + ok);
        _onReady = () => _events.Add(MessengerKeyDefine.Key_SvrLstReady);
    }

    private static ServerLstMgr Manager => ServerLstMgr.Instance;

    private string MainList => ServerListRole.ListRoute(false, SdkTypeConvertor.ZeDev, GameInit.DefaultChannelCode);

    private string FallbackList => ServerListRole.ListRoute(true, SdkTypeConvertor.ZeDev, GameInit.DefaultChannelCode);

    public async Task InitializeAsync()
    {
        ServerLstMgr.Reset();
        // Set after Reset, so it applies to the state the test uses. The server stalls for 3
        // seconds against this timeout of 1, so the Stall fault reaches the client as a timeout.
        Manager.RequestTimeout = TimeSpan.FromSeconds(1);
        _http = await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { StallTime = TimeSpan.FromSeconds(3) });
        _backend = new ServerListRole(_http, () => (7000, 7001));
        _world.Add<GameInit>(ShellWorld.BootObject);
        _client = _world.Add<GameClient>();
        _world.Add<PwNetAgent>().SdkId = SdkTypeConvertor.ZeDev;
        UseBases(_backend.MainBaseUrl, _backend.FallbackBaseUrl, _backend.WebBackendBaseUrl);
        Messenger<bool>.AddListener(MessengerKeyDefine.Key_GetSvrLstState, _onState);
        Messenger.AddListener(MessengerKeyDefine.Key_SvrLstReady, _onReady);
    }

    public async Task DisposeAsync()
    {
        Messenger<bool>.RemoveListener(MessengerKeyDefine.Key_GetSvrLstState, _onState);
        Messenger.RemoveListener(MessengerKeyDefine.Key_SvrLstReady, _onReady);
        EditionConfig.Reset();
        ServerLstMgr.Reset();
        _world.Dispose();
        await _http.DisposeAsync();
    }

    [Fact]
    public void The_list_and_the_accounts_servers_arrive_with_the_account_and_token_escaped_into_the_query()
    {
        _client.Login.UserId = "acc 1&x";
        _client.Login.Token = Token;

        Request(ready: true);

        Assert.Equal([MessengerKeyDefine.Key_GetSvrLstState + ":True", MessengerKeyDefine.Key_SvrLstReady], _events);
        Assert.Equal(ServerListRole.SeedVirtualId, Manager.CurServerInfo!.VirtualId);
        Assert.Equal([ServerListRole.SeedVirtualId], Manager.MyServersList);
        var requests = _http.Requests;
        Assert.Equal([MainList, ServerListRole.WebBackendPrefix + ServerListRole.MyServersPath], requests.Select(r => r.Path));
        Assert.Equal("?account=" + Uri.EscapeDataString("acc 1&x@zedev") + "&sdkid=" + Uri.EscapeDataString(Token), requests[1].Query);
        // The base address already carries the route prefix, so the prefix is cut from the path
        // before the two are joined.
        Assert.Equal(_backend.MainBaseUrl + MainList[ServerListRole.MainPrefix.Length..], Manager.CurrentServerUrl);
        Assert.DoesNotContain(_world.Log.Entries, e => e.Message.Contains("SECRET", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(HttpFault.ServerError, "500")]
    [InlineData(HttpFault.Refuse, "")]
    [InlineData(HttpFault.Stall, "")]
    public void A_failed_main_base_is_followed_by_the_fallback_which_the_next_request_keeps(HttpFault fault, string said)
    {
        _http.Fault(MainList, fault);

        Request(ready: true);

        Assert.Equal([MainList, FallbackList], _http.Requests.Take(2).Select(r => r.Path));
        Assert.Contains(_world.Lines(LogLevel.Error), line => line.StartsWith("request url:" + _backend.MainBaseUrl, StringComparison.Ordinal) && line.Contains(said, StringComparison.Ordinal));
        Assert.Contains(MessengerKeyDefine.Key_GetSvrLstState + ":True", _events);
        // The flag outlives the successful request, so the next one starts at the fallback.
        Assert.True(Manager.bUseBakAddress);
    }

    [Theory]
    [InlineData(ServerListAnswer.NotJson)]
    [InlineData(ServerListAnswer.UnreadablePhysicalServer)]
    public void Three_failures_go_main_fallback_main_then_report_false_and_the_next_request_starts_with_the_fallback(ServerListAnswer answer)
    {
        _backend.Answer = answer;

        Request(ready: false);

        // Each failure switches the base, even when the server did answer and only the parse
        // failed.
        Assert.Equal([MainList, FallbackList, MainList], _http.Requests.Select(r => r.Path));
        Assert.Equal([MessengerKeyDefine.Key_GetSvrLstState + ":False"], _events);
        Assert.Equal(3, _world.Lines(LogLevel.Error).Count(line => line == "Parse server list failed."));
        Assert.Null(Manager.CurServerInfo);

        // Waiting for the second sequence's own report, not for a request count it passes on its way: one frame can
        // take an answer and send the next request, so a count can be stepped over between two looks.
        Manager.RequestServerLst();
        PumpUntil(() => _events.Count == 2, "the next request's state");

        // The third failure had switched to the fallback again, so the second sequence runs
        // fallback, main, fallback.
        Assert.Equal([MainList, FallbackList, MainList, FallbackList, MainList, FallbackList], _http.Requests.Select(r => r.Path));
        Assert.Equal(MessengerKeyDefine.Key_GetSvrLstState + ":False", _events[1]);
    }

    [Theory]
    [InlineData("http://example.com/list", "Plain http is sent only to a loopback host")]
    [InlineData("ftp://127.0.0.1/list", "is not supported")]
    [InlineData("", "is not supported")]
    public void Bases_that_break_the_transport_rule_are_refused_before_anything_is_sent(string baseUrl, string said)
    {
        // Both list bases are equal, so switching cannot reach a usable one and all three attempts
        // are refused, each with its own log line.
        UseBases(baseUrl, baseUrl, _backend.WebBackendBaseUrl);

        Request(ready: false);

        Assert.Empty(_http.Requests);
        Assert.Equal(3, _world.Lines(LogLevel.Error).Count(line => line.StartsWith("request url:", StringComparison.Ordinal) && line.Contains(said, StringComparison.Ordinal)));
    }

    /// <summary>
    /// An empty array is a valid answer: it leaves the account with no servers but does not touch
    /// the server that the list selected.
    /// </summary>
    [Fact]
    public void An_empty_account_answer_keeps_the_selection_and_still_reports_ready()
    {
        _client.Login.UserId = "acc";
        _backend.AccountServers = "[]";

        Request(ready: true);

        Assert.Empty(Manager.MyServersList);
        Assert.Equal(ServerListRole.SeedVirtualId, Manager.CurServerInfo!.VirtualId);
    }

    [Fact]
    public void Without_an_account_the_servers_are_ready_at_once()
    {
        Request(ready: true);

        Assert.Single(_http.Requests);
        // Ready comes before the state here, as there is no account request to wait for. With an
        // account the order is the other way round.
        Assert.Equal([MessengerKeyDefine.Key_SvrLstReady, MessengerKeyDefine.Key_GetSvrLstState + ":True"], _events);
    }

    [Theory]
    [InlineData("not json", "LineNumber: 0")]
    [InlineData("""{"camp":1}""", "not a JSON array")]
    [InlineData("""[{"camp":"1"}]""", "no integer \"camp\"")]
    public void An_account_answer_that_cannot_be_read_logs_its_error_changes_nothing_and_reports_nothing(string body, string said)
    {
        _client.Login.UserId = "acc";
        // An id that no answer contains; it would be gone if the manager cleared its list before
        // it had read the answer.
        Manager.MyServersList.Add(99);
        _backend.AccountServers = body;

        // Ready is not awaited because it never comes. The list's state can arrive before the
        // account answer, so the error gets a wait of its own.
        Request(ready: false);
        PumpUntil(() => _world.Lines(LogLevel.Error).Any(line => line.Contains(said, StringComparison.Ordinal)), "the account answer's error");

        Assert.Equal([99], Manager.MyServersList);
        Assert.DoesNotContain(MessengerKeyDefine.Key_SvrLstReady, _events);
    }

    /// <summary>
    /// The logged address ends at the path, because the query would carry the account and the token
    /// into the log.
    /// </summary>
    [Fact]
    public void A_failed_account_request_logs_its_address_without_the_query()
    {
        _client.Login.UserId = "acc";
        _client.Login.Token = Token;
        _http.Fault(ServerListRole.WebBackendPrefix + ServerListRole.MyServersPath, HttpFault.ServerError);

        Request(ready: false);
        PumpUntil(() => _world.Lines(LogLevel.Error).Any(line => line.StartsWith("LoadMyServerLst failed:", StringComparison.Ordinal)), "the account request's failure");

        var line = _world.Lines(LogLevel.Error).Single(l => l.StartsWith("LoadMyServerLst failed:", StringComparison.Ordinal));
        Assert.StartsWith("LoadMyServerLst failed:" + _backend.WebBackendBaseUrl + ServerListRole.MyServersPath + ",Error:", line);
        Assert.DoesNotContain("?", line);
        Assert.DoesNotContain("SECRET", line);
        Assert.DoesNotContain(MessengerKeyDefine.Key_SvrLstReady, _events);
    }

    private static void UseBases(string main, string fallback, string webBackend)
    {
        // Clears the former values first, so a test can replace the bases that InitializeAsync has
        // set.
        EditionConfig.Reset();
        EditionConfig.InitConfigs(new JsonObject { ["Url"] = main, ["BakUrl"] = fallback, ["Permission"] = webBackend });
    }

    /// <summary>Runs the list sequence until it reports (and, when asked, until the account's servers are ready).</summary>
    private void Request(bool ready)
    {
        Manager.RequestServerLst();
        // Any looks at all events since the test began, so this wait only suits the first request
        // of a test. A second call would find the old report and go on at once.
        PumpUntil(() => _events.Any(e => e.StartsWith(MessengerKeyDefine.Key_GetSvrLstState, StringComparison.Ordinal)), "the list's state");
        if (ready)
        {
            PumpUntil(() => _events.Contains(MessengerKeyDefine.Key_SvrLstReady), "the account's servers");
        }
    }

    /// <summary>
    /// Runs one frame between two looks at the condition. Limit and 100,000 are the bounds handed
    /// to Bounded.Until, so a report that never comes fails the test instead of hanging it.
    /// </summary>
    private void PumpUntil(Func<bool> condition, string what) => Bounded.Until(condition, () => _world.Clock.RunFrames(1), what, Limit, 100_000);
}
