/*
 * Sends a marker value through posts, range requests and a download, then checks that no collected
 * error text and no captured log entry contains it. The addresses cover a working route, a server
 * error, a closed port, an unresolvable host and two that are refused at the call. A second test
 * checks that the local server refuses to start on an address that is not loopback.
 */
using System.Net;
using Engine.Diagnostics;
using Engine.Web;
using LocalServer.Http;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

public sealed class LogSafetyTests : IAsyncLifetime
{
    private const string Secret = "417302995";
    private WebFixture web = null!;

    public async Task InitializeAsync() => web = await WebFixture.StartAsync();

    public async Task DisposeAsync() => await web.DisposeAsync();

    [Fact]
    public async Task No_log_line_or_error_holds_a_query_a_header_value_or_a_body()
    {
        web.Server.Route("/d", "1.2.3.4;5.6.7.8"u8.ToArray());
        web.Server.Fault("/bad", HttpFault.ServerError);
        // The sink has to exist before the first send, or the lines of the earlier sends would be
        // missing from the check.
        using var log = new CapturingLogSink();
        var errors = new List<string?>();

        foreach (var url in new[] { web.Server.Url($"d?dn=a.example&token={Secret}"), web.Server.Url($"bad?token={Secret}"),
                     $"http://127.0.0.1:{WebFixture.ClosedPort()}/d?token={Secret}", $"https://nowhere.invalid/d?token={Secret}" })
        {
            using var request = WebRequest.Post(url, Secret, "text/plain");
            request.SetRequestHeader("X-Token", Secret);
            errors.Add(web.Complete(request).Error);
            // Record.Exception keeps a send that throws from ending the loop; what the send logged
            // is checked through the captured entries.
            using var range = Record.Exception(() => RangeRequest.Send(url, 0, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5))) as IDisposable;
        }

        errors.Add(Record.Exception(() => WebRequest.Get($"http://example.com/d?token={Secret}"))?.Message);
        errors.Add(Record.Exception(() => WebRequest.Get($"no url?token={Secret}"))?.Message);
        using var downloader = new FileDownloader();
        var done = new TaskCompletionSource<DownloadCompletion>();
        downloader.Completed += c => done.TrySetResult(c);
        downloader.DownloadFileAsync($"http://127.0.0.1:{WebFixture.ClosedPort()}/d?token={Secret}", web.Files.File("x"), null);
        errors.Add((await done.Task.WaitAsync(WebFixture.Limit)).Error?.Message);

        // Proves that the marker really went out: two of the four addresses reach the server, each
        // once by post and once by range request, which makes 4.
        Assert.Equal(4, web.Server.Requests.Count(r => r.Query.Contains(Secret, StringComparison.Ordinal)));
        // The first entry belongs to the post that succeeds and so has no error text; the later
        // ones must have one.
        Assert.All(errors.Skip(1), e => Assert.NotNull(e));
        Assert.DoesNotContain(errors, e => e?.Contains(Secret, StringComparison.Ordinal) ?? false);
        Assert.DoesNotContain(log.Entries, e => e.ToString().Contains(Secret, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("::")]
    [InlineData("192.168.1.20")]
    public async Task The_local_server_binds_nothing_but_a_loopback_address(string address)
    {
        var error = await Assert.ThrowsAsync<ArgumentException>(() =>
            LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { Address = IPAddress.Parse(address) }));

        Assert.Contains("loopback addresses only", error.Message);
    }
}
