/*
 * Runs the facade's web calls from Lua against a loopback server and checks the outcome, the bytes
 * sent, the refused addresses and what reaches the log. Each call names a Lua callback that
 * appends a plain table to the global done list; Finished steps the manual clock until enough
 * entries exist. The server works in real time while callbacks run on simulated frames, so waiting
 * has to advance both. The request time-out is static: some tests shorten it, and DisposeAsync
 * restores it.
 */
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Shell;
using Client.Shell.Facade;
using Client.Shell.LoginRoad;
using LocalServer.Http;

namespace Client.Tests.Shell.Facade;

/// <summary>The scripts' web requests against the local server's probe routes, on the client root of a manual-clock host.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class LuaHelperWebTests : IAsyncLifetime
{
    private const string Key = "sk-4b1d9e07c2";
    /// <summary>
    /// The marker inside the prompt is what the log test searches for, so the two have to be
    /// changed together.
    /// </summary>
    private const string Body = "{\"prompt\":\"hidden-7c41\"}";
    /// <summary>
    /// Measured on the real clock, as a cap on how long a test may wait for its callbacks.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly ShellWorld world = new();
    private readonly TimeSpan savedTimeout = LuaHelperWeb.Timeout;
    private LoopbackHttpServer server = null!;
    private LuaEnv env = null!;

    public async Task InitializeAsync()
    {
        server = (await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions())).AddProbeRoutes();
        ScriptLuaClasses.Register();
        ShellLuaClasses.Register();
        env = new LuaEnv();
        world.Add<GameClient>("GameClient");
        // Copies the outcome into a plain table while the callback runs, so that tests can read it
        // afterwards without the request object.
        env.DoString("""
            done = {}
            function record(request)
              done[#done + 1] = { result = request.Result, code = request.ResponseCode, error = request.Error, text = request.Text }
            end
            """);
    }

    public async Task DisposeAsync()
    {
        env.Dispose();
        world.Dispose();
        LuaHelperWeb.Timeout = savedTimeout;
        await server.DisposeAsync();
    }

    private string Url(string path) => server.Url(path);

    /// <summary>
    /// Returns the entry at position count, which is the last one awaited. Entries are in order of
    /// completion, so with several requests the position does not tell which request it belongs to.
    /// </summary>
    private LuaTable Finished(int count)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (env.DoString("return #done")[0] is long n && n < count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{n} of {count} callbacks ran within {Limit}");
            // One frame lets finished requests run their callbacks, and the sleep after it gives
            // the server real time to answer.
            world.Clock.RunFrames(1);
            Thread.Sleep(1);
        }

        return (LuaTable)env.DoString($"return done[{count}]")[0]!;
    }

    /// <summary>
    /// A null error means that the script saw nil; otherwise only the start of the message is
    /// compared. An error status still delivers its response text, while a time-out has status 0
    /// and no text.
    /// </summary>
    public static TheoryData<string, string, long, string?, string> Requests => new()
    {
        // script call (U(path) is the server's address) -> result, status, error, response text
        { "LuaHelper.HttpGet(U('/echo'), record, true)", "Success", 200, null, "" },
        { "LuaHelper.HttpPost(U('/echo'), 'a b&é', 'text/plain; charset=utf-8', record, false)", "Success", 200, null, "a b&é" },
        { "LuaHelper.AIChatPost(U('/echo'), '{\"q\":1}', 'application/json', 'k', record, false)", "Success", 200, null, "{\"q\":1}" },
        { "LuaHelper.HttpPost(U('/error'), 'x', 'text/plain', record)", "ProtocolError", 500, "HTTP/1.1 500", "server error" },
        { "LuaHelper.HttpGet(U('/stall'), record)", "ConnectionError", 0, "The request timed out after 300 ms", "" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_ends_in_its_callback_with_its_outcome_and_response(string call, string result, long code, string? error, string text)
    {
        // Has to be set before the call and must agree with the 300 ms in the expected message of
        // the stall row.
        LuaHelperWeb.Timeout = TimeSpan.FromMilliseconds(300);
        env.SetGlobal("base", server.BaseUrl);
        // sub(2) drops the leading slash, so '/echo' becomes the base address followed by 'echo';
        // the base has to end in a slash.
        env.DoString($"local function U(p) return base .. p:sub(2) end {call}");

        using var done = Finished(1);

        Assert.Equal(result, done.Get<string>("result"));
        Assert.Equal(code, done.Get<long>("code"));
        if (error is null)
        {
            Assert.Null(done.Get<string>("error"));
        }
        else
        {
            Assert.StartsWith(error, done.Get<string>("error"));
        }

        Assert.Equal(text, done.Get<string>("text"));
    }

    [Fact]
    public void The_posts_send_the_raw_utf8_body_and_the_chat_post_its_two_headers_as_given()
    {
        env.DoString($"LuaHelper.HttpPost('{Url("echo")}', 'a b&é', 'text/plain', record) LuaHelper.AIChatPost('{Url("echo")}', '{Body}', 'application/json', 'Bearer {Key}', record)");
        Finished(2);

        // The two posts may arrive in either order, so they are sorted by the header that only the
        // chat post carries: the plain post comes first.
        var posts = server.Requests.OrderBy(r => r.Header("Authorization") is null ? 0 : 1).ToArray();
        // Compared as bytes: é takes two in UTF-8, so the five characters make a body of six
        // bytes.
        Assert.Equal("a b&é"u8.ToArray(), posts[0].Body);
        Assert.Equal("text/plain", posts[0].Header("Content-Type"));
        Assert.Null(posts[0].Header("Authorization"));
        Assert.Equal(Body, System.Text.Encoding.UTF8.GetString(posts[1].Body));
        Assert.Equal("application/json", posts[1].Header("Content-Type"));
        Assert.Equal("Bearer " + Key, posts[1].Header("Authorization"));
    }

    /// <summary>
    /// A bare absolute path is judged as a file address, so it fails on its scheme and not for
    /// lacking one. Plain http is refused for example.com because that is not a loopback host.
    /// </summary>
    [Theory]
    // address -> the script error, raised before anything is sent
    [InlineData("file:///etc/passwd", "The scheme \"file\"")]
    [InlineData("/etc/passwd", "The scheme \"file\"")]
    [InlineData("ftp://127.0.0.1/x", "The scheme \"ftp\"")]
    [InlineData("http://example.com/x", "Plain http is sent only to a loopback host")]
    [InlineData("not a url", "is not an absolute URL")]
    public void Only_http_and_https_under_the_transport_rule_are_taken(string url, string error)
    {
        var results = env.DoString($"return pcall(LuaHelper.HttpGet, '{url}', record)");

        Assert.Equal(false, results[0]);
        Assert.Contains(error, (string)results[1]!);
        // The refusal must come before any traffic, so the server has seen no request.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_key_that_would_add_a_header_line_is_refused_without_showing_it()
    {
        // The doubled backslashes leave \r\n for Lua to interpret, so the key really contains a
        // line break when it reaches the helper.
        var results = env.DoString($"return pcall(LuaHelper.AIChatPost, '{Url("echo")}', 'x', 'text/plain', '{Key}\\r\\nX-Extra: 1', record)");

        Assert.Equal(false, results[0]);
        Assert.Contains("\"Authorization\" has a name or value that cannot be sent", (string)results[1]!);
        // The message may name the header but must not repeat the value.
        Assert.DoesNotContain(Key, (string)results[1]!);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_failing_callback_s_error_is_raised_from_its_routine_and_no_key_or_body_reaches_the_log()
    {
        LuaHelperWeb.Timeout = TimeSpan.FromMilliseconds(300);
        // The doubled dollar sign makes {{ }} the interpolation marks and leaves single braces to
        // Lua. The callback records before it fails, so Finished can still count it, and the three
        // paths cover a success, an error status and a time-out.
        env.DoString($$"""
            local function failing(request) record(request) error('callback failed') end
            for _, path in ipairs({ 'echo', 'error', 'stall' }) do
              LuaHelper.AIChatPost('{{server.BaseUrl}}' .. path .. '?q=1', '{{Body}}', 'application/json', '{{Key}}', failing)
            end
            """);

        Finished(3);
        // One more frame, so that an error raised by the last callback can reach the log before it
        // is read.
        world.Clock.RunFrames(1);

        // One entry for each request, so an error in one callback must not keep the others from
        // running.
        Assert.Equal(3, world.Log.Entries.Count(e => e.ToString().Contains("callback failed", StringComparison.Ordinal)));
        Assert.DoesNotContain(world.Log.Entries, e => e.ToString().Contains(Key, StringComparison.Ordinal));
        Assert.DoesNotContain(world.Log.Entries, e => e.ToString().Contains("hidden-7c41", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero is the boundary case: it is rejected just like a negative time.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void The_time_out_stays_above_zero(int milliseconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaHelperWeb.Timeout = TimeSpan.FromMilliseconds(milliseconds));
}
