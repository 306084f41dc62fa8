/*
 * Checks that the text filter manager passes requests and cancellations on to a Lua table when the
 * script switch is on. Each test boots a bundle that either defines that table or leaves it nil,
 * then reads back what the table recorded. The switch is static, so its earlier value is saved on
 * construction and restored in Dispose.
 */
using Client.Social;
using Client.Tests.Core.Script;

namespace Client.Tests.Social;

/// <summary>With <see cref="TextFilterManager.UseLuaFilter"/> set, requests and cancellations go to the script filter.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ScriptTextFilterTests : IDisposable
{
    // Records each request with its callback and answers when the test says so.
    private const string Filter = """
        LuaTextFilter = { Requests = {}, Cancelled = {}, LastId = 40 }
        function LuaTextFilter:RequestFilter(userId, text, callback)
            self.LastId = self.LastId + 1
            self.Requests[#self.Requests + 1] = { id = self.LastId, userId = userId, text = text, callback = callback }
            return self.LastId
        end
        function LuaTextFilter:CancelRequestFilter(id)
            self.Cancelled[#self.Cancelled + 1] = id
        end
        function LuaTextFilter:Answer(index, result)
            local request = self.Requests[index]
            request.callback(request.id, result)
        end
        """;

    private static readonly string WithFilter = Bundle(Filter);
    /// <summary>
    /// Sets the global to nil explicitly, so the bundle boots without error and only the lookup of
    /// the table can fail.
    /// </summary>
    private static readonly string WithoutFilter = Bundle("LuaTextFilter = nil");

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// constructor turns the switch on.
    /// </summary>
    private readonly bool _savedUseLuaFilter = TextFilterManager.UseLuaFilter;
    private readonly List<(int Id, string Text)> _answers = [];
    private ScriptWorld? _world;

    public ScriptTextFilterTests() => TextFilterManager.UseLuaFilter = true;

    private static TextFilterManager Manager => TextFilterManager.Instance;

    public void Dispose()
    {
        TextFilterManager.UseLuaFilter = _savedUseLuaFilter;
        _world?.Dispose();
    }

    [Fact]
    public void A_request_reaches_the_script_which_answers_once_through_the_callback_under_its_own_id()
    {
        Boot(WithFilter);

        var id = Manager.RequestFilter("601", "eat durian now", (i, text) => _answers.Add((i, text)));

        // LastId starts at 40 and is raised before use, so the first request gets 41: the id is
        // the script's own, not one the manager assigned.
        Assert.Equal(41, id);
        Assert.Equal(["601", "eat durian now"], _world!.Scripts.DoString("local r = LuaTextFilter.Requests[1]; return r.userId, r.text"));
        Assert.Empty(_answers);
        // A request handed to the script isn't counted among the manager's own pending ones.
        Assert.Equal(0, Manager.PendingCount);

        // The callback runs inside this call, so the answer can be checked straight after without
        // running frames.
        _world.Scripts.DoString("LuaTextFilter:Answer(1, 'eat ** now')");

        Assert.Equal([(41, "eat ** now")], _answers);
    }

    [Fact]
    public void A_cancellation_reaches_the_script()
    {
        Boot(WithFilter);
        var id = Manager.RequestFilter("601", "hello", (i, text) => _answers.Add((i, text)));

        Manager.CancelRequestFilter(id);

        // The list holds one entry, the same 41 that the request returned.
        Assert.Equal([1L, 41L], _world!.Scripts.DoString("return #LuaTextFilter.Cancelled, LuaTextFilter.Cancelled[1]"));
        Assert.Empty(_answers);
    }

    [Fact]
    public void Without_the_script_table_a_request_and_a_cancellation_fail_naming_it()
    {
        Boot(WithoutFilter);

        // Both calls throw instead of dropping the text silently, and the callback is never run.
        var request = Assert.Throws<InvalidOperationException>(() => Manager.RequestFilter("601", "hello", (i, text) => _answers.Add((i, text))));
        var cancel = Assert.Throws<InvalidOperationException>(() => Manager.CancelRequestFilter(1));

        Assert.Contains("\"LuaTextFilter\"", request.Message, StringComparison.Ordinal);
        Assert.Contains("\"LuaTextFilter\"", cancel.Message, StringComparison.Ordinal);
        Assert.Empty(_answers);
    }

    [Fact]
    public void A_new_script_state_s_table_is_looked_up_again()
    {
        Boot(WithFilter);
        Assert.Equal(41, Manager.RequestFilter("601", "hello", null));
        // Disposed by hand because the next Boot overwrites the field, and Dispose would only
        // reach the last world.
        _world!.Dispose();

        Boot(WithoutFilter);
        // A table remembered from the first world would have answered here; the failure shows that
        // the lookup is made anew.
        Assert.Contains("no text filter", Assert.Throws<InvalidOperationException>(() => Manager.RequestFilter("601", "hello", null)).Message, StringComparison.Ordinal);
        _world.Dispose();

        Boot(WithFilter);
        // Again 41 rather than 42: the count restarted with the new script state, so the request
        // went to the new table.
        Assert.Equal(41, Manager.RequestFilter("601", "hello", null));
    }

    /// <summary>
    /// Packs the module under the name "filter" and has the preload script load it, so the table is
    /// in place once booting ends.
    /// </summary>
    private static string Bundle(string module) => SampleBundles.Pack(false, new Dictionary<string, string>
    {
        ["preload"] = "tbLoadScript = { \"filter\" }",
        ["filter"] = module,
    });

    /// <summary>
    /// Stops the test here if booting failed, which matters for the tests that expect exceptions:
    /// their failure then comes from the missing table and not from a broken bundle.
    /// </summary>
    private void Boot(string folder)
    {
        _world = new ScriptWorld(folder, withTables: false);
        Assert.True(_world.BootFrames > 0);
        Assert.Null(_world.Scripts.BootFailure);
    }
}
