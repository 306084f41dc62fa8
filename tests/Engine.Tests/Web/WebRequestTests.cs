/*
 * Tests WebRequest from sending to the delivered result: status and errors, time-outs, the size
 * cap, redirects, files on disk, escaping of posted text, headers and forms. Most tests set up a
 * route or a fault on the loopback server, build a request, let the fixture run frames until it is
 * done, and compare the request's result or what the server recorded. The tests on delivery run
 * the steps one by one, because a finished transfer first waits in the host's main-thread queue
 * and reaches the request when a frame runs. Options and headers are set before the send.
 */
using System.Text;
using Engine.Core;
using Engine.Loop;
using Engine.Web;
using LocalServer.Http;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IAsyncLifetime
{
    private WebFixture web = null!;

    public async Task InitializeAsync() => web = await WebFixture.StartAsync();

    public async Task DisposeAsync() => await web.DisposeAsync();

    /// <summary>
    /// An answer with an error status is a ProtocolError and keeps its status code; ConnectionError
    /// stands for requests that got no usable answer. The fault is laid over a working route, so
    /// the cases differ in nothing else.
    /// </summary>
    [Theory]
    // route fault -> result, status, error text
    [InlineData(HttpFault.None, WebRequestResult.Success, 200, null)]
    [InlineData(HttpFault.NotFound, WebRequestResult.ProtocolError, 404, "HTTP/1.1 404")]
    [InlineData(HttpFault.ServerError, WebRequestResult.ProtocolError, 500, "HTTP/1.1 500")]
    public void A_get_reports_success_or_the_status_as_a_protocol_error(HttpFault fault, WebRequestResult result, long code, string? error)
    {
        web.Server.Route("/hello", "hi there"u8.ToArray(), "text/plain");
        web.Server.Fault("/hello", fault);

        using var request = web.Complete(WebRequest.Get(web.Server.Url("hello?x=1")));

        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        // The address is reported with its query, just as it was passed in.
        Assert.Equal(web.Server.Url("hello?x=1"), request.Url);
        if (error is null)
        {
            Assert.Null(request.Error);
            Assert.Equal("hi there", request.Text);
        }
        else
        {
            Assert.StartsWith(error, request.Error);
        }
    }

    public static TheoryData<string, int, string> ConnectionCases => new()
    {
        // address (PORT is the server's, CLOSED a port nothing listens on), response time-out (ms) -> error text;
        // only the stall is meant to reach its time-out, the others fail on their own well inside theirs
        { "http://127.0.0.1:CLOSED/x", 10_000, "connection refused" },
        { "https://nowhere.invalid/x", 10_000, "Cannot resolve host nowhere.invalid" },
        { "http://127.0.0.1:PORT/stall", 300, "Waiting for the response timed out after 300 ms" },
        { "https://127.0.0.1:PORT/x", 10_000, "Secure connection to 127.0.0.1" },
    };

    /// <summary>
    /// The https case speaks TLS to a server that answers plain HTTP, so the handshake fails.
    /// ResponseCode is 0 in these cases because no status line ever came.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConnectionCases))]
    public void No_answer_is_a_connection_error_with_its_reason(string address, int responseTimeoutMs, string error)
    {
        web.Server.Fault("/stall", HttpFault.Stall);
        // Both words are upper case and Replace is case-sensitive, so nothing else in the
        // addresses is touched.
        var url = address.Replace("CLOSED", WebFixture.ClosedPort().ToString()).Replace("PORT", web.Server.Port.ToString());

        using var request = WebRequest.Get(url);
        request.ResponseTimeout = TimeSpan.FromMilliseconds(responseTimeoutMs);
        web.Complete(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains(error, request.Error);
    }

    /// <summary>
    /// The cap is inclusive: 1000 bytes pass and 1001 fail. With a declared length the size is
    /// known from the headers; without one it shows only while the body is read, so both ways need
    /// their own pair of cases.
    /// </summary>
    [Theory]
    // body length, declared in advance or streamed without one -> taken within the cap of 1,000 bytes
    [InlineData(1000, true, true)]
    [InlineData(1001, true, false)]
    [InlineData(1000, false, true)]
    [InlineData(1001, false, false)]
    public void A_body_above_the_cap_fails_the_request(int length, bool declared, bool taken)
    {
        var body = new byte[length];
        web.Server.Route("/body", async context =>
        {
            if (declared)
            {
                context.Response.ContentLength = length;
            }

            // The body goes out in two parts with a flush between them. For 1001 bytes these are
            // 500 and 501, so each part stays below the cap and just their sum exceeds it.
            await context.Response.Body.WriteAsync(body.AsMemory(0, length / 2));
            await context.Response.Body.FlushAsync();
            await context.Response.Body.WriteAsync(body.AsMemory(length / 2));
        });

        using var request = WebRequest.Get(web.Server.Url("body"));
        request.MaxResponseBytes = 1000;
        web.Complete(request);

        Assert.Equal(taken ? WebRequestResult.Success : WebRequestResult.ConnectionError, request.Result);
        // A body over the cap leaves Data empty; the part received before the failure is not
        // handed out.
        Assert.Equal(taken ? length : 0, request.Data.Length);
        if (!taken)
        {
            Assert.Contains("is larger than 1000 bytes", request.Error);
        }
    }

    /// <summary>
    /// When it is not followed, the 302 itself is the result and counts as Success, with an empty
    /// body. When it is followed, status and text are those of the final address.
    /// </summary>
    [Theory]
    [InlineData(true, 200, "there")]
    [InlineData(false, 302, "")]
    public void A_redirect_is_followed_only_when_asked(bool follow, long code, string text)
    {
        web.Server.Route("/there", "there"u8.ToArray(), "text/plain");
        web.Server.Route("/moved", context =>
        {
            context.Response.Redirect(web.Server.Url("there"));
            return Task.CompletedTask;
        });

        using var request = WebRequest.Get(web.Server.Url("moved"));
        request.FollowRedirects = follow;
        web.Complete(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(text, request.Text);
    }

    /// <summary>
    /// The headers arrive and the body then stops, so the request has a response but cannot finish.
    /// Timeout covers the whole exchange and ends it; the message repeats the 400 ms that were set.
    /// </summary>
    [Fact]
    public void The_overall_time_out_ends_a_body_that_stalls()
    {
        web.AddFile("slow.bin", 4096);
        web.Server.Fault("/slow.bin", HttpFault.StallBody);

        using var request = WebRequest.Get(web.Server.Url("slow.bin"));
        request.Timeout = TimeSpan.FromMilliseconds(400);
        web.Complete(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("The request timed out after 400 ms", request.Error);
    }

    /// <summary>
    /// With the empty prefix the address is the bare path. A missing file is reported as a
    /// ConnectionError, like a host that does not answer, and the last check shows that the server
    /// was not asked.
    /// </summary>
    [Theory]
    [InlineData("file://")]
    [InlineData("")]
    public void File_addresses_and_plain_paths_are_read_from_disk(string prefix)
    {
        var bytes = web.AddFile("Permission.txt", 300);

        using var found = web.Complete(WebRequest.Get(prefix + web.Files.File("Permission.txt")));
        using var missing = web.Complete(WebRequest.Get(prefix + web.Files.File("none.txt")));

        Assert.Equal(WebRequestResult.Success, found.Result);
        Assert.Equal(bytes, found.Data);
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Contains("no such file", missing.Error);
        Assert.Empty(web.Server.Requests);
    }

    /// <summary>
    /// Posted text is percent-encoded from its UTF-8 bytes with upper-case hex digits: "é" is C3 A9
    /// and goes out as %C3%A9. A space becomes %20 and not a plus sign, and letters stay as they
    /// are.
    /// </summary>
    [Theory]
    // posted text -> bytes the server receives
    [InlineData("A", "A")]
    [InlineData("a b", "a%20b")]
    [InlineData("\u0001\u001f\u007f", "%01%1F%7F")]
    [InlineData("é", "%C3%A9")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3B%3A%3C%3E%3D%3F%22%27%2F%5C%21%23%25%2B%24%2C%7B%7D%7C%5E%5B%5D%60")]
    [InlineData("{\"UserId\":\"7\"}", "%7B%22UserId%22%3A%227%22%7D")]
    public void A_posted_string_arrives_escaped(string text, string expected)
    {
        web.Server.Route("/order", []);

        using var request = web.Complete(WebRequest.Post(web.Server.Url("order"), text, "text/plain"));

        var received = Assert.Single(web.Server.Requests);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("POST", received.Method);
        // ASCII decoding turns a byte above 127 into a question mark, so a character sent
        // unescaped would show up as a mismatch.
        Assert.Equal(expected, Encoding.ASCII.GetString(received.Body));
        Assert.Equal("text/plain", received.Header("Content-Type"));
    }

    [Fact]
    public void Raw_bytes_arrive_as_they_stand_and_a_content_type_header_replaces_the_declared_one()
    {
        web.Server.Route("/order", []);
        // Eight bytes that text escaping would change: a space, an ampersand, the two bytes of
        // "é", a zero and 255 stand among them. The byte overload of Post must send them
        // untouched.
        byte[] body = [.. "a b&é"u8, 0, 255];
        using var request = WebRequest.Post(web.Server.Url("order"), body, "text/plain");
        request.SetRequestHeader("Content-Type", "application/json");
        web.Complete(request);

        var received = Assert.Single(web.Server.Requests);
        Assert.Equal(body, received.Body);
        Assert.Equal("application/json", received.Header("Content-Type"));
    }

    /// <summary>
    /// The name "host" is set in lower case and must replace the host taken from the address. The
    /// large body matters for Expect: with that header a client waits for the server's go-ahead
    /// before it sends the body.
    /// </summary>
    [Fact]
    public void The_host_header_arrives_as_set_and_no_continue_handshake_is_asked_for()
    {
        web.Server.Route("/order", []);
        // The letter x needs no escaping, so the received length equals the 100,000 characters
        // posted.
        using var request = WebRequest.Post(web.Server.Url("order"), new string('x', 100_000), "text/plain");
        request.SetRequestHeader("host", "shop.example.com:443");
        request.SetRequestHeader("X-Trace", "7");
        web.Complete(request);

        var received = Assert.Single(web.Server.Requests);
        Assert.Equal("shop.example.com:443", received.Header("Host"));
        Assert.Equal("7", received.Header("X-Trace"));
        Assert.Null(received.Header("Expect"));
        Assert.Equal(100_000, received.Body.Length);
    }

    /// <summary>
    /// Separates the end of the transfer from its delivery. The result is queued by another thread
    /// while the test runs no frame, and IsDone has to stay false until Frame empties the queue.
    /// </summary>
    [Fact]
    public void A_result_arrives_on_the_main_thread_at_a_later_frame_even_when_it_finished_before_it()
    {
        web.Server.Route("/a", "a"u8.ToArray());
        using var request = WebRequest.Get(web.Server.Url("a"));
        request.Send(web.Host.MainThread);
        Assert.False(request.IsDone);

        // The outcome of the wait is not read here: if the limit passes first, the count check on
        // the next line fails.
        SpinWait.SpinUntil(() => web.Host.MainThread.Count > 0, WebFixture.Limit);
        Assert.Equal(1, web.Host.MainThread.Count);
        Assert.False(request.IsDone);
        web.Host.Frame(1f / 60f);

        Assert.True(request.IsDone);
        Assert.Equal("a", request.Text);
    }

    /// <summary>
    /// Send without an argument finds the host of the calling thread, which works here because the
    /// routine runs inside the host's frames. RunFramesUntil runs those frames on the test's
    /// thread, so both thread ids must match.
    /// </summary>
    [Fact]
    public void A_routine_waits_for_its_request_and_reads_it_on_the_host_thread()
    {
        web.Server.Route("/a", "routed"u8.ToArray());
        var reader = new GameObject("Reader", web.Host.World).AddComponent<Reader>();
        reader.StartRoutine(reader.Fetch(web.Server.Url("a")));

        web.RunFramesUntil(() => reader.Text is not null);

        Assert.Equal("routed", reader.Text);
        Assert.Equal(Environment.CurrentManagedThreadId, reader.ThreadId);
    }

    /// <summary>
    /// Dispose comes after the send and before any frame, so the result can no longer be delivered.
    /// The wait ends when something is queued or when the limit passes; the frame after it would
    /// run the delivery, and the request must still look unfinished.
    /// </summary>
    [Fact]
    public void A_request_released_before_its_result_delivers_nothing()
    {
        web.Server.Route("/a", "a"u8.ToArray());
        var request = WebRequest.Get(web.Server.Url("a"));
        request.Send(web.Host.MainThread);
        request.Dispose();

        SpinWait.SpinUntil(() => web.Host.MainThread.Count > 0, WebFixture.Limit);
        web.Host.Frame(1f / 60f);

        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Empty(request.Data);
    }

    [Fact]
    public void Without_a_host_on_the_thread_a_request_cannot_be_sent()
    {
        using var request = WebRequest.Get(web.Server.Url("a"));
        // The assertion runs on the new thread because Send looks for a host on the thread that
        // calls it, and this thread has none.
        var thread = new Thread(() => Assert.Throws<InvalidOperationException>(() => request.Send()));
        thread.Start();
        Assert.True(thread.Join(WebFixture.Limit));
        // Sends the same request twice, this time with a queue given, and expects the
        // InvalidOperationException of a repeated send.
        Assert.Throws<InvalidOperationException>(() =>
        {
            request.Send(web.Host.MainThread);
            request.Send(web.Host.MainThread);
        });
    }

    private sealed class Reader : Behaviour
    {
        public string? Text { get; private set; }

        public int ThreadId { get; private set; }

        /// <summary>
        /// Yielding the send's return value suspends the routine until the request is done. Text is
        /// copied out because the request is released when the routine ends, and it is set last
        /// because the test waits for it.
        /// </summary>
        public System.Collections.IEnumerator Fetch(string url)
        {
            using var request = WebRequest.Get(url);
            yield return request.Send();
            ThreadId = Environment.CurrentManagedThreadId;
            Text = request.Text;
        }
    }

    /// <summary>
    /// The server writes "md5" and the test asks for "MD5". Content-Type is asked for as well
    /// because HttpClient keeps content headers apart from the other response headers, so a lookup
    /// has to cover both sets. A header that was not sent gives null.
    /// </summary>
    [Fact]
    public void Response_headers_are_read_by_name_in_any_letter_case_content_headers_included()
    {
        web.Server.Route("/h", context =>
        {
            context.Response.Headers["md5"] = "abc";
            context.Response.ContentType = "image/png";
            return context.Response.Body.WriteAsync("x"u8.ToArray()).AsTask();
        });

        using var request = web.Complete(WebRequest.Get(web.Server.Url("h")));

        Assert.Equal(("abc", "image/png"), (request.GetResponseHeader("MD5"), request.GetResponseHeader("content-type")));
        Assert.Null(request.GetResponseHeader("audit"));
    }

    /// <summary>
    /// The fields are sent as b, then a, so a form that sorted them would be noticed. The handler
    /// fills the list before it returns and the answer ends after that, so the list is complete
    /// once the request is done.
    /// </summary>
    [Fact]
    public void A_form_posts_its_text_fields_in_order_then_the_file_with_its_name_and_type()
    {
        var received = new List<string>();
        web.Server.Route("/form", async context =>
        {
            var form = await context.Request.ReadFormAsync();
            received.AddRange(form.Keys.Select(k => k + "=" + form[k]));
            var file = form.Files.Single();
            using var read = new MemoryStream();
            await file.CopyToAsync(read);
            // The file bytes 1, 2, 255 are recorded in hex as 0102FF.
            received.Add($"{file.Name}:{file.FileName}:{file.ContentType}:{Convert.ToHexString(read.ToArray())}");
        });

        using var request = web.Complete(WebRequest.PostForm(web.Server.Url("form"),
            [new("b", "2"), new("a", "é 1")], new MultipartFile("pic", "p.png", "image/png", [1, 2, 255])));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(["b=2", "a=é 1", "pic:p.png:image/png:0102FF"], received);
        // A quote in a field name would end the quoted name in the part's header early, so the
        // form is refused when it is built.
        Assert.Throws<ArgumentException>(() => WebRequest.PostForm(web.Server.Url("form"), [new("x\"", "1")], new MultipartFile("pic", "p.png", "image/png", [])));
    }
}
