/*
 * Checks the rules an address, a time-out and a header must pass before anything goes on the wire.
 * Plain http is sent to loopback hosts and refused for the other hosts tried here, and malformed
 * addresses or foreign schemes fail at the call. Send puts an address through the three ways of
 * sending (request, download, range), so one rule is tested on them all. The refusal tests that
 * end by finding no request at the server show that the error came first.
 */
using System.Net;
using Engine.Diagnostics;
using Engine.Web;
using LocalServer.Http;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

public sealed class TransportRuleTests : IAsyncLifetime
{
    private WebFixture web = null!;

    public async Task InitializeAsync() => web = await WebFixture.StartAsync();

    public async Task DisposeAsync() => await web.DisposeAsync();

    /// <summary>
    /// The names that Send below understands; a name added here without its own case there would
    /// run as a range request.
    /// </summary>
    public static TheoryData<string> Sends => new() { "request", "download", "range" };

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    public void Plain_http_to_a_loopback_host_is_sent(string host)
    {
        web.Server.Route("/a", "a"u8.ToArray());

        using var request = web.Complete(WebRequest.Get($"http://{host}:{web.Server.Port}/a"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Single(web.Server.Requests);
    }

    [Fact]
    public async Task Plain_http_to_the_ipv6_loopback_is_sent()
    {
        await using var server = await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { Address = IPAddress.IPv6Loopback });
        server.Route("/a", "six"u8.ToArray());

        using var request = web.Complete(WebRequest.Get($"http://[::1]:{server.Port}/a"));

        Assert.Equal("six", request.Text);
        Assert.Equal(IPAddress.IPv6Loopback, Assert.Single(server.Requests).LocalAddress);
    }

    /// <summary>
    /// The two example.com names that begin with a loopback name catch a rule that compares only
    /// the start of the host. The link-local fe80::1 shows that an IPv6 address is not enough by
    /// itself, and that the error names it without its brackets.
    /// </summary>
    [Theory]
    // address -> host the error names
    [InlineData("http://example.com/patch/version.txt", "example.com")]
    [InlineData("http://10.0.0.8:8080/a", "10.0.0.8")]
    [InlineData("http://127.0.0.1.example.com/a", "127.0.0.1.example.com")]
    [InlineData("http://localhost.example.com/a", "localhost.example.com")]
    [InlineData("http://[fe80::1]/a", "fe80::1")]
    public void Plain_http_to_any_other_host_fails_at_the_call_naming_it(string url, string host)
    {
        foreach (var send in Sends)
        {
            var error = Assert.Throws<ArgumentException>(() => Send(send, url));
            // The quotes are part of the check, so a message that names just a piece of the host
            // fails.
            Assert.Contains($"\"{host}\" needs https", error.Message);
        }

        Assert.Empty(web.Server.Requests);
    }

    [Theory]
    // not addresses, or not ones the client speaks -> part of the error
    [InlineData("", "empty")]
    [InlineData("patch/version.txt", "not an absolute URL")]
    [InlineData("http://", "not an absolute URL")]
    [InlineData("not a url", "not an absolute URL")]
    [InlineData("ftp://127.0.0.1/a", "scheme \"ftp\"")]
    [InlineData("ws://127.0.0.1/a", "scheme \"ws\"")]
    public void Bad_addresses_are_clear_errors_at_the_call_and_nothing_is_sent(string url, string error)
    {
        using var log = new CapturingLogSink();
        foreach (var send in Sends)
        {
            // ThrowsAny also takes subclasses of ArgumentException, since the cases differ in what
            // is wrong; the text tells them apart.
            Assert.Contains(error, Assert.ThrowsAny<ArgumentException>(() => Send(send, url)).Message);
        }

        Assert.Empty(web.Server.Requests);
        // The log is process-wide and other test classes run beside this one: look only for lines about this address.
        Assert.DoesNotContain(log.Entries, e => url.Length > 0 && e.ToString().Contains(url, StringComparison.Ordinal));
    }

    [Fact]
    public void A_negative_time_out_is_refused_at_the_call()
    {
        using var request = WebRequest.Get(web.Server.Url("a"));
        var negative = TimeSpan.FromMilliseconds(-1);

        Assert.Throws<ArgumentOutOfRangeException>(() => request.Timeout = negative);
        Assert.Throws<ArgumentOutOfRangeException>(() => request.ResponseTimeout = negative);
        // Each call below has one bad argument among good ones: the response time-out, then the
        // read time-out, then the offset. So each refusal can be put down to that argument.
        Assert.Throws<ArgumentOutOfRangeException>(() => RangeRequest.Send(web.Server.Url("a"), 0, negative, TimeSpan.FromSeconds(1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => RangeRequest.Send(web.Server.Url("a"), 0, TimeSpan.FromSeconds(1), negative));
        Assert.Throws<ArgumentOutOfRangeException>(() => RangeRequest.Send(web.Server.Url("a"), -1, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)));
        Assert.Empty(web.Server.Requests);
    }

    /// <summary>
    /// A line break in a value would begin a second header line, and a colon would end the name
    /// early. Content-Type is refused on this GET, while WebRequestTests sets the same header on a
    /// POST.
    /// </summary>
    [Fact]
    public void A_header_that_would_split_the_request_is_refused()
    {
        using var request = WebRequest.Get(web.Server.Url("a"));

        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A", "1\r\nX-B: 2"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A:", "1"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Content-Type", "text/plain"));
    }

    /// <summary>
    /// Starts one send of the given kind and releases it. The "request" case just builds the
    /// request, because Get itself must reject a bad address; the other two must throw from their
    /// sending call.
    /// </summary>
    private static void Send(string kind, string url)
    {
        switch (kind)
        {
            case "request":
                WebRequest.Get(url).Dispose();
                break;
            case "download":
                using (var downloader = new FileDownloader())
                {
                    downloader.DownloadFileAsync(url, Path.Combine(Path.GetTempPath(), "never-written.bin"), null);
                }

                break;
            default:
                RangeRequest.Send(url, 0, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)).Dispose();
                break;
        }
    }
}
