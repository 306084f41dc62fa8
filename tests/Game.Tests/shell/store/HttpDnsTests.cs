/*
 * Checks how host names become addresses through the HTTP resolver, and how that result changes
 * later requests. A loopback server plays both the resolver and the web host, and PumpUntil
 * advances the clock until a callback or request finishes. The address-to-host map in HttpDns
 * links the two halves: a resolution fills it, and ParseWebRequestGet reads it to choose the Host
 * header. Resolver settings and the map are static, so they are reset around each test.
 */
using System.Globalization;
using Client.Shell.Boot;
using Client.Shell.Store;
using Engine.Diagnostics;
using Engine.Web;
using LocalServer.Http;
using LocalServer.Roles;

namespace Client.Tests.Shell.Store;

/// <summary>The HTTP DNS resolver against the loopback store role's "/d".</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class HttpDnsTests : IAsyncLifetime
{
    private const int Token = 418_265_937;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly ShellWorld _world = new();
    private LoopbackHttpServer _http = null!;
    private StoreRole _store = null!;

    /// <summary>
    /// Read afresh on each use, so a test that calls Reset midway does not hold on to an earlier
    /// instance.
    /// </summary>
    private static HttpDns Dns => HttpDns.Instance;

    public async Task InitializeAsync()
    {
        HttpDns.Reset();
        // The 3-second stall is longer than the 2-second query time-out set below, so a stalled
        // resolver answer comes too late for the query.
        _http = await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { StallTime = TimeSpan.FromSeconds(3) });
        _store = new StoreRole(_http, "/web", Token);
        _http.Route("/probe", "ok"u8.ToArray(), "text/plain");
        // The path repeats the host name on purpose, so that a careless text replacement of
        // "localhost" would miss this route.
        _http.Route("/localhost/probe", "ok"u8.ToArray(), "text/plain");
        _world.Add<GameInit>(ShellWorld.BootObject);
        HttpDns.ResolverUrl = _store.BaseUrl;
        HttpDns.Token = Token;
        HttpDns.QueryTimeoutSeconds = 2f;
    }

    public async Task DisposeAsync()
    {
        HttpDns.Reset();
        // Restores the static time-out that InitializeAsync shortened.
        HttpDns.QueryTimeoutSeconds = 10f;
        _world.Dispose();
        await _http.DisposeAsync();
    }

    [Theory]
    [InlineData("127.0.0.5;127.0.0.6", "127.0.0.5")]
    [InlineData("127.0.0.5", "127.0.0.5")]
    [InlineData("::1;127.0.0.1", "::1")]
    public void The_first_address_of_an_answer_is_the_result_and_is_recorded_for_the_host(string answer, string expected)
    {
        _store.Resolve("svc.test", answer);

        Assert.Equal(expected, Resolve("svc.test"));
        Assert.Equal("svc.test", Dns.IPToHost[expected]);
        Assert.Equal("?dn=svc.test&token=" + Token.ToString(CultureInfo.InvariantCulture), _http.Requests.Single().Query);
    }

    /// <summary>
    /// The caller gets the domain back in each case. The three transport faults log both
    /// GetHttpDnsUrlError and ParseHostError, while a delivered answer that is not an address logs
    /// just the latter.
    /// </summary>
    [Theory]
    [InlineData(HttpFault.ServerError, StoreFault.None, true)]
    [InlineData(HttpFault.Refuse, StoreFault.None, true)]
    [InlineData(HttpFault.Stall, StoreFault.None, true)]
    [InlineData(HttpFault.None, StoreFault.ResolverNotAddress, false)]
    public void A_failed_resolution_gives_the_domain_itself_and_records_nothing(HttpFault fault, StoreFault answer, bool queryFailed)
    {
        _http.Fault("/web/d", fault);
        _store.Fault = answer;

        Assert.Equal("svc.test", Resolve("svc.test"));

        Assert.Empty(Dns.IPToHost);
        Assert.Contains("ParseHostError:svc.test", _world.Lines(LogLevel.Error));
        Assert.Equal(queryFailed, _world.Lines(LogLevel.Error).Any(line => line.StartsWith("GetHttpDnsUrlError:", StringComparison.Ordinal)));
        AssertNoResolverInLog();
    }

    [Fact]
    public void Two_hosts_of_one_address_keep_the_first_in_the_map_and_in_the_host_header_and_other_requests_stay_unchanged()
    {
        var port = _http.Port.ToString(CultureInfo.InvariantCulture);
        Assert.Equal("127.0.0.1", Resolve("one.test"));
        Assert.Equal("127.0.0.1", Resolve("two.test"));
        Assert.Equal("one.test", Dns.IPToHost["127.0.0.1"]);

        Assert.Equal("one.test:" + port, Send(Dns.ParseWebRequestGet(_http.Url("probe"))).Header("Host"));

        HttpDns.Reset();
        // With the map empty after Reset, the same URL is sent with the plain address as its Host.
        Assert.Equal("127.0.0.1:" + port, Send(HttpDns.Instance.ParseWebRequestGet(_http.Url("probe"))).Header("Host"));
    }

    [Fact]
    public void A_loopback_http_url_gets_the_address_in_its_host_alone_not_in_its_path_or_query()
    {
        var port = _http.Port.ToString(CultureInfo.InvariantCulture);
        string? rewritten = null;

        Dns.ParseAddrByUrl($"http://localhost:{port}/localhost/probe?of=localhost", url => rewritten = url);
        PumpUntil(() => rewritten is not null);

        Assert.Equal($"http://127.0.0.1:{port}/localhost/probe?of=localhost", rewritten);
        // The rewritten URL carries the address, yet the server still sees "localhost" with its
        // port, because the map restores the name.
        Assert.Equal("localhost:" + port, Send(Dns.ParseWebRequestGet(rewritten!)).Header("Host"));
    }

    [Fact]
    public void An_https_url_keeps_its_host_name_and_is_connected_to_the_address_instead()
    {
        _store.Resolve("secure.test", "127.0.0.9");
        string? rewritten = null;

        Dns.ParseAddrByUrl("https://secure.test/secure.test", url => rewritten = url);
        PumpUntil(() => rewritten is not null);

        Assert.Equal("https://secure.test/secure.test", rewritten);
        // Remove returning true shows that an address had been registered for the host, and it
        // also clears that static entry for later tests.
        Assert.True(WebHostAddresses.Remove("secure.test"));
    }

    [Fact]
    public void An_empty_target_does_nothing_and_a_relative_one_fails_with_the_parsers_error()
    {
        var called = false;

        Dns.ParseAddrByUrl("", _ => called = true);
        // The exception comes out of the call itself, not through the callback.
        Assert.Throws<UriFormatException>(() => Dns.ParseAddrByUrl("relative/path", _ => called = true));
        _world.Clock.RunFrames(3);

        Assert.False(called);
        Assert.Empty(_http.Requests);
    }

    /// <summary>
    /// Looks through log entries of every level for the resolver's token and port, so neither may
    /// appear in any message.
    /// </summary>
    private void AssertNoResolverInLog()
    {
        var token = Token.ToString(CultureInfo.InvariantCulture);
        var port = ":" + _http.Port.ToString(CultureInfo.InvariantCulture);
        Assert.DoesNotContain(_world.Log.Entries, e => e.Message.Contains(token, StringComparison.Ordinal) || e.Message.Contains(port, StringComparison.Ordinal));
    }

    /// <summary>
    /// Waits for the callback and then checks the log, so each resolution made through this helper
    /// is also tested for leaking resolver details.
    /// </summary>
    private string Resolve(string domain)
    {
        string? result = null;
        Dns.GetIpByDomain(domain, address => result = address);
        PumpUntil(() => result is not null);
        AssertNoResolverInLog();
        return result!;
    }

    /// <summary>
    /// Returns the request as the server received it. Single fails if the send caused no request or
    /// more than one, so no other traffic may run meanwhile.
    /// </summary>
    private LoggedRequest Send(WebRequest request)
    {
        using (request)
        {
            var count = _http.Requests.Count;
            request.Send();
            PumpUntil(() => request.IsDone);
            Assert.Equal(WebRequestResult.Success, request.Result);
            return _http.Requests.Skip(count).Single();
        }
    }

    private void PumpUntil(Func<bool> condition) => Bounded.Until(condition, () => _world.Clock.RunFrames(1), "the answer", Limit, 100_000);
}
