/*
 * Tests RangeRequest, which blocks in Send until the response starts and then hands out the body
 * through Read. Each test gets its own server with one 1000-byte file, asks for it from an offset,
 * and checks status, Content-Range and bytes, or the exception of a stalled or dropped connection.
 * Time-outs come in two kinds, one for the response and one for reading the body, and the tests
 * set them apart to show which one ended the call.
 */
using Engine.Web;
using LocalServer.Http;

namespace Engine.Tests.Web;

public sealed class RangeRequestTests : IAsyncLifetime
{
    private static readonly TimeSpan Second = TimeSpan.FromSeconds(1);
    private WebFixture web = null!;
    private byte[] file = [];

    public async Task InitializeAsync()
    {
        web = await WebFixture.StartAsync();
        file = web.AddFile("sub.abpack", 1000);
    }

    public async Task DisposeAsync() => await web.DisposeAsync();

    [Theory]
    // offset, server ignores ranges -> status, "Content-Range", first byte of the body
    [InlineData(990, false, 206, "bytes 990-999/1000", 990)]
    [InlineData(0, false, 206, "bytes 0-999/1000", 0)]
    [InlineData(990, true, 200, null, 0)]
    public void A_range_is_asked_from_the_offset_and_the_answer_comes_as_the_server_gave_it(
        long from, bool ignoreRange, int status, string? contentRange, int first)
    {
        web.Server.IgnoreRange = ignoreRange;

        using var response = RangeRequest.Send(web.Server.Url("sub.abpack?rand=5"), from, Second * 10, Second * 10);

        // The range is open-ended: offset 990 goes out as "bytes=990-".
        Assert.Equal($"bytes={from}-", Assert.Single(web.Server.Requests).Header("Range"));
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(contentRange, response.ContentRange);
        // With offset 990 the body is the last 10 bytes. When the server ignores the range, status
        // 200 comes with the whole file from byte 0, so a caller has to look at the status before
        // appending.
        Assert.Equal(file[first..], ReadAll(response));
    }

    [Fact]
    public void A_range_past_the_end_reaches_the_caller_as_416()
    {
        // The last byte has offset 999, so 1000 is the first offset past the end; 2000 below lies
        // well beyond it.
        using var response = RangeRequest.Send(web.Server.Url("sub.abpack"), 1000, Second * 10, Second * 10);

        Assert.Equal(416, response.StatusCode);
        Assert.Equal(416, RangeRequest.Send(web.Server.Url("sub.abpack"), 2000, Second * 10, Second * 10).StatusCode);
    }

    [Fact]
    public void A_stalled_body_ends_with_the_read_time_out()
    {
        web.Server.Fault("/sub.abpack", HttpFault.StallBody);
        // The response time-out is long and the read time-out short, so the 300 ms in the message
        // can come from reading alone.
        using var response = RangeRequest.Send(web.Server.Url("sub.abpack"), 0, Second * 10, TimeSpan.FromMilliseconds(300));
        var buffer = new byte[10240];

        var error = Assert.Throws<TimeoutException>(() =>
        {
            while (response.Read(buffer, 0, buffer.Length) > 0)
            {
            }
        });
        Assert.Equal("Reading the body timed out after 300 ms", error.Message);
    }

    [Theory]
    // fault, response time-out (ms) -> what Send throws; a dropped connection must fail on its own, well inside
    // its time-out even on a loaded machine
    [InlineData(HttpFault.Stall, 300, typeof(TimeoutException), "Waiting for the response timed out")]
    [InlineData(HttpFault.Refuse, 10_000, typeof(HttpRequestException), "Connection to 127.0.0.1")]
    public void No_answer_is_thrown_at_the_call(HttpFault fault, int responseTimeoutMs, Type type, string message)
    {
        web.Server.Fault("/sub.abpack", fault);

        var error = Assert.ThrowsAny<Exception>(() =>
            RangeRequest.Send(web.Server.Url("sub.abpack"), 0, TimeSpan.FromMilliseconds(responseTimeoutMs), Second));

        // IsType wants the exact type, so a subclass of the expected exception fails here.
        Assert.IsType(type, error);
        Assert.StartsWith(message, error.Message);
    }

    private static byte[] ReadAll(RangeRequest response)
    {
        using var all = new MemoryStream();
        // Smaller than the body on purpose: 1000 bytes take at least 16 reads of 64. A read may
        // fill less than the buffer, so just the returned count is copied, and 0 marks the end.
        var buffer = new byte[64];
        int read;
        while ((read = response.Read(buffer, 0, buffer.Length)) > 0)
        {
            all.Write(buffer, 0, read);
        }

        return all.ToArray();
    }
}
