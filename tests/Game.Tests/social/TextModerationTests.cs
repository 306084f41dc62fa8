/*
 * Drives the remote requests of TextFilterManager against a loopback HTTP server on which
 * TextModerationRole plays the moderation service. InitializeAsync starts the server, adds a
 * GameClient to a ShellWorld and points the static settings at the service; DisposeAsync undoes
 * that. A test issues requests, then runs frames through PumpUntil until the callbacks have filled
 * _answers, and AssertSettled checks that nothing is left waiting. When the service fails or is
 * off, the answer comes from the local filter, which knows the word added during set-up.
 */
using System.Text;
using Client.Shell.LoginRoad;
using Client.Social;
using Client.Tests.Shell;
using Engine.Core;
using Engine.Diagnostics;
using LocalServer.Http;
using LocalServer.Roles;

namespace Client.Tests.Social;

/// <summary>Remote moderation on the manual clock against the local server's moderation route, with its faults.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class TextModerationTests : IAsyncLifetime
{
    /// <summary>
    /// The capitals in the middle are the marker that the log test searches for, so a changed key
    /// must keep them.
    /// </summary>
    private const string Key = "Sk4BNTKSVv2yN7jSo7Lr";
    /// <summary>
    /// Listed in the local filter alone, so the answer shows who gave it: a remote PASS returns the
    /// text untouched, the local filter returns it masked.
    /// </summary>
    private const string Word = "durian";
    private const string Plain = "eat durian now";
    private const string LocallyMasked = "eat ** now";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly ShellWorld _world = new();
    /// <summary>
    /// Answers in order of arrival; a request answered twice appears twice, which AssertSettled
    /// detects.
    /// </summary>
    private readonly List<(int Id, string Text)> _answers = [];
    private LoopbackHttpServer _http = null!;
    private TextModerationRole _service = null!;
    private GameClient _client = null!;

    /// <summary>
    /// Ways for a request to fail, each set up by Break. The log test walks through all values, so
    /// a new one needs a case there and raises the expected counts of answers and error lines.
    /// </summary>
    public enum Failure
    {
        TimeOut,
        ServerError,
        CodeNotSuccess,
        NotJson,
        NoAuxInfo,
    }

    private static TextFilterManager Manager => TextFilterManager.Instance;

    public async Task InitializeAsync()
    {
        // The stall outlasts the 1000 ms named in the expected time-out message, so the client
        // gives up before a stalled reply arrives.
        _http = await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { StallTime = TimeSpan.FromSeconds(3) });
        _service = new TextModerationRole(_http, "/web");
        _client = _world.Add<GameClient>();
        TextFilterManager.FilterUrls = [_service.Url];
        TextFilterManager.AccessKey = Key;
        TextFilterManager.AddTextFilter(Word);
    }

    /// <summary>
    /// The settings and the word list are static, so they are put back here for the tests that
    /// follow; the remote switch is included because one test turns it off. The world goes before
    /// the server it talks to.
    /// </summary>
    public async Task DisposeAsync()
    {
        TextFilterManager.RemoveTextFilter(Word);
        TextFilterManager.FilterUrls = [];
        TextFilterManager.AccessKey = string.Empty;
        TextFilterManager.EnableRemoteTextFilter = true;
        _world.Dispose();
        await _http.DisposeAsync();
    }

    [Fact]
    public void Three_requests_are_numbered_in_turn_and_each_goes_out_after_the_previous_reply()
    {
        // Holds how many requests the service had received when each answer came. The values 1, 2,
        // 3 prove that a request waits for the previous reply; sending all at once could already
        // give 3 at the first answer.
        var sentAtAnswer = new List<int>();
        var first = Manager.RequestFilter("7", "one", (id, text) => Record(id, text, sentAtAnswer));
        var second = Manager.RequestFilter("7", "two", (id, text) => Record(id, text, sentAtAnswer));
        var third = Manager.RequestFilter("7", "three", (id, text) => Record(id, text, sentAtAnswer));

        PumpUntil(() => _answers.Count == 3, "three answers");

        // Ids are compared with the first one, so the test does not depend on where the numbering
        // starts.
        Assert.Equal([first + 1, first + 2], [second, third]);
        Assert.Equal([(first, "one"), (second, "two"), (third, "three")], _answers);
        Assert.Equal([1, 2, 3], sentAtAnswer);
        Assert.Equal(["one", "two", "three"], _service.Received.Select(b => b["data"]!["text"]!.GetValue<string>()));
        AssertSettled();
    }

    [Fact]
    public void The_body_carries_the_settings_and_the_text_in_order_as_utf8_json()
    {
        Answer(Manager.RequestFilter("42", "hé \"x\"", Record));

        var logged = Assert.Single(_http.Requests);
        Assert.Equal("POST", logged.Method);
        Assert.Equal("application/json;charset=UTF-8", logged.Header("Content-Type"));
        Assert.Equal(
            "{\"accessKey\":\"" + Key + "\",\"appId\":\"default\",\"eventId\":\"GROUPCHAT\",\"type\":\"DEFAULT\",\"data\":{\"text\":\"h\\u00E9 \\u0022x\\u0022\",\"tokenId\":\"42\"}}",
            Encoding.UTF8.GetString(logged.Body));
    }

    [Fact]
    public void A_request_of_the_local_player_names_its_role_id_as_the_user()
    {
        var roleId = Client.Player.Player.me.RoleId;
        // Larger than int.MaxValue (2,147,483,647), so an id squeezed through a signed 32-bit
        // number would come out wrong. The player object is shared, hence the restore in the
        // finally block.
        Client.Player.Player.me.RoleId = 4_000_000_123;
        try
        {
            Answer(Manager.RequestFilterSelf("hello", Record));
        }
        finally
        {
            Client.Player.Player.me.RoleId = roleId;
        }

        Assert.Equal("4000000123", Assert.Single(_service.Received)["data"]!["tokenId"]!.GetValue<string>());
    }

    [Fact]
    public void A_cancelled_queued_request_is_skipped_and_a_cancelled_running_ones_reply_is_ignored()
    {
        var running = Manager.RequestFilter("7", "one", Record);
        var queued = Manager.RequestFilter("7", "two", Record);
        var last = Manager.RequestFilter("7", "three", Record);

        // The second request has not been sent yet, so it never reaches the service. The first is
        // already on its way: the service still receives "one", but its reply must not call back.
        Manager.CancelRequestFilter(queued);
        Manager.CancelRequestFilter(running);
        // Cancelling the same id again must do no harm to the request still waiting.
        Manager.CancelRequestFilter(running);
        PumpUntil(() => _answers.Count == 1, "the last request's answer");

        Assert.Equal([(last, "three")], _answers);
        Assert.Equal(["one", "three"], _service.Received.Select(b => b["data"]!["text"]!.GetValue<string>()));
        AssertSettled();
    }

    /// <summary>
    /// PASS keeps the text, even a locally listed word, and masks the reported contacts. REVIEW
    /// adds the local filter, and so does an unknown level. REJECT takes the service's filtered
    /// text, still masking contacts, or "#&amp;*%" for the whole text when there is none. A blank
    /// contact is skipped, since string.Replace throws on an empty search string.
    /// </summary>
    [Theory]
    [InlineData("PASS", null, new[] { "12345" }, "call 12345 now", "call %*&# now")]
    [InlineData("PASS", null, null, Plain, Plain)]
    [InlineData("REVIEW", null, null, Plain, LocallyMasked)]
    [InlineData("REVIEW", null, new[] { "12345" }, "call 12345 durian", "call %*&# **")]
    [InlineData("REJECT", "eat durian ***", null, Plain, "eat durian ***")]
    [InlineData("REJECT", "call 12345 ***", new[] { "12345" }, "call 12345 now", "call %*&# ***")]
    [InlineData("REJECT", null, new[] { "12345" }, "call 12345 now", "#&*%")]
    [InlineData("PASS", null, new[] { "", "12345", "66" }, "call 12345 or 66 now", "call %*&# or %*&# now")]
    [InlineData("UNHEARD", null, null, Plain, LocallyMasked)]
    public void A_verdict_gives_its_text(string riskLevel, string? filteredText, string[]? contacts, string text, string expected)
    {
        // The reply is queued before the request is made, so it is ready when the service is
        // asked.
        _service.Enqueue(TextModerationRole.Reply(riskLevel, filteredText, contacts));

        var id = Manager.RequestFilter("7", text, Record);
        Answer(id);

        Assert.Equal([(id, expected)], _answers);
        Assert.DoesNotContain(_world.Log.Entries, e => e.Level >= LogLevel.Error);
        AssertSettled();
    }

    /// <summary>
    /// Each failure must leave exactly one error line. The 1902 reply says PASS, yet the text is
    /// masked, so the code outranks the verdict. The line for NotJson is System.Text.Json's own
    /// wording and may change with the library.
    /// </summary>
    [Theory]
    [InlineData(Failure.TimeOut, "request filter text error:The request timed out after 1000 ms,only use chatfilter.text to filter")]
    [InlineData(Failure.ServerError, "request filter text error:HTTP/1.1 500 Internal Server Error,only use chatfilter.text to filter")]
    [InlineData(Failure.CodeNotSuccess, "filter text from server error.\n{\"code\":1902,\"riskLevel\":\"PASS\",\"auxInfo\":{}}")]
    [InlineData(Failure.NotJson, "'<' is an invalid start of a value. LineNumber: 0 | BytePositionInLine: 0.")]
    [InlineData(Failure.NoAuxInfo, "the moderation reply has no \"auxInfo\"")]
    public void A_failure_is_logged_and_answered_by_the_local_filter(Failure failure, string line)
    {
        Break(failure);

        var id = Manager.RequestFilter("7", Plain, Record);
        Answer(id);

        Assert.Equal([(id, LocallyMasked)], _answers);
        Assert.Equal([line], _world.Lines(LogLevel.Error));
        AssertSettled();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_an_endpoint_or_with_the_service_off_the_local_filter_answers_one_frame_later(bool noEndpoint)
    {
        if (noEndpoint)
        {
            TextFilterManager.FilterUrls = [];
        }
        else
        {
            TextFilterManager.EnableRemoteTextFilter = false;
        }

        var first = Manager.RequestFilter("7", Plain, Record);
        var second = Manager.RequestFilter("7", "fine", Record);
        // Even without a web request the callback must not run inside RequestFilter; the queue
        // then gives one answer a frame, so the second text needs a second frame.
        Assert.Empty(_answers);

        _world.Clock.RunFrames(1);
        Assert.Equal([(first, LocallyMasked)], _answers);
        _world.Clock.RunFrames(1);

        Assert.Equal([(first, LocallyMasked), (second, "fine")], _answers);
        Assert.Empty(_http.Requests);
        AssertSettled();
    }

    [Fact]
    public void A_client_root_destroyed_mid_request_aborts_it_and_answers_the_running_and_queued_requests_locally()
    {
        // The service keeps this reply back, so the request is still open when the client root is
        // destroyed.
        _service.EnqueueHeld();
        var running = Manager.RequestFilter("7", Plain, Record);
        var queued = Manager.RequestFilter("7", "fine", Record);
        // Without this wait the destruction could come before the service has seen the request,
        // and there would be no abort to count.
        PumpUntil(() => _service.Received.Count == 1, "the held request at the service");

        EngineObject.Destroy(_client);
        _world.Clock.RunFrames(1);

        Assert.Equal([(running, LocallyMasked), (queued, "fine")], _answers);
        AssertSettled();
        // The abort travels over a real connection, so this waits for the server without running
        // frames.
        Bounded.Until(() => _service.Aborted == 1, () => { }, "the aborted request at the service", Limit);
        // The queued request was answered locally and never sent.
        Assert.Single(_http.Requests);
    }

    [Fact]
    public void No_log_line_holds_the_access_key_or_the_body_across_success_failures_and_time_outs()
    {
        _service.Enqueue(TextModerationRole.Reply("PASS", contacts: ["12345"]));
        Answer(Manager.RequestFilter("7", "call 12345 now", Record));
        foreach (var failure in Enum.GetValues<Failure>())
        {
            Break(failure);
            Answer(Manager.RequestFilter("7", "call 12345 now", Record));
            // Clears a stall or server error, so that the next failure meets a working route and
            // can use its queued reply.
            _http.Fault(_service.Path, HttpFault.None);
        }

        // Puts the key into the address itself, on a reserved host name that cannot be resolved,
        // so an error line quoting the URL would show it.
        TextFilterManager.FilterUrls = ["http://example.invalid/text/v4?accessKey=" + Key];
        Answer(Manager.RequestFilter("7", "call 12345 now", Record));

        // One success, five failures and the unreachable host make seven answers; all but the
        // success log an error, which makes six.
        Assert.Equal(7, _answers.Count);
        Assert.Equal(7, _answers.Select(a => a.Id).Distinct().Count());
        Assert.Equal(6, _world.Lines(LogLevel.Error).Count());
        Assert.DoesNotContain(_world.Log.Entries, e => e.Message.Contains("SECRET", StringComparison.Ordinal)
                                                         || e.Message.Contains("accessKey", StringComparison.Ordinal)
                                                         || e.Message.Contains("tokenId", StringComparison.Ordinal)
                                                         || (e.Exception?.Message.Contains("SECRET", StringComparison.Ordinal) ?? false));
        AssertSettled();
    }

    /// <summary>
    /// Uses two means: a fault set on the route for time-outs and server errors, and a queued reply
    /// for answers that arrive but cannot be used.
    /// </summary>
    private void Break(Failure failure)
    {
        switch (failure)
        {
            case Failure.TimeOut:
                _http.Fault(_service.Path, HttpFault.Stall);
                break;
            case Failure.ServerError:
                _http.Fault(_service.Path, HttpFault.ServerError);
                break;
            case Failure.CodeNotSuccess:
                _service.Enqueue(TextModerationRole.Reply("PASS", code: 1902));
                break;
            case Failure.NotJson:
                _service.Enqueue("<html>busy</html>");
                break;
            case Failure.NoAuxInfo:
                _service.Enqueue(TextModerationRole.ReplyWithoutAuxInfo());
                break;
        }
    }

    private void Record(int id, string text) => _answers.Add((id, text));

    /// <summary>
    /// Reads the service's count inside the callback, before later frames can send the next
    /// request.
    /// </summary>
    private void Record(int id, string text, List<int> sentAtAnswer)
    {
        Record(id, text);
        sentAtAnswer.Add(_service.Received.Count);
    }

    private void Answer(int id) => PumpUntil(() => _answers.Any(a => a.Id == id), "the answer of request " + id);

    /// <summary>
    /// Every id has been answered once at most, no request is waiting and no web request is still
    /// open.
    /// </summary>
    private void AssertSettled()
    {
        Assert.Equal(_answers.Count, _answers.Select(a => a.Id).Distinct().Count());
        Assert.Equal(0, Manager.PendingCount);
        Assert.Equal(0, Manager.OpenWebRequests);
    }

    /// <summary>
    /// Each round runs one frame on the manual clock, because callbacks arrive only as frames run;
    /// Limit keeps a missing answer from hanging the test.
    /// </summary>
    private void PumpUntil(Func<bool> condition, string what) => Bounded.Until(condition, () => _world.Clock.RunFrames(1), what, Limit, 100_000);
}
