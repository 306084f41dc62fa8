/*
 * Checks the C# delegate wrapper that scripts hold as userdata and call like a function. The
 * constructor puts one under the global callback, and it records each call in _calls, so a test
 * can tell whether and with what values the C# side ran.
 */
using Client.Core.Script.Binding;

namespace Client.Tests.Core.Script;

/// <summary>A C# callback that a script holds and calls like a function.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ScriptCallbackTests : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly List<(int Id, string Text)> _calls = [];

    public ScriptCallbackTests() => _env.SetGlobal("callback", ScriptCallback.Of<int, string>((id, text) => _calls.Add((id, text))));

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_script_calls_it_like_a_function_also_after_keeping_it_and_each_call_arrives_once()
    {
        var results = _env.DoString("""
            local kept = { f = callback }
            callback(7, "first")
            kept.f(8, 9)
            return type(callback)
            """);

        // The script passed the number 9 for the string parameter, and it arrives as the text "9".
        Assert.Equal([(7, "first"), (8, "9")], _calls);
        Assert.Equal(["userdata"], results);
    }

    /// <summary>
    /// Argument numbers are one higher than in the script, because Lua hands the called userdata
    /// itself over as argument 1. For callback(7), the id is therefore #2 and the missing text #3.
    /// </summary>
    [Theory]
    [InlineData("callback(7)", "bad argument #3 (String expected, got no value)")]
    [InlineData("callback(nil, 'x')", "bad argument #2 (Int32 expected, got nil)")]
    [InlineData("callback(1.5, 'x')", "number has no integer representation")]
    [InlineData("callback({}, 'x')", "bad argument #2 (integer expected, got table)")]
    [InlineData("return callback.Invoke", "ScriptCallback has no member Invoke")]
    public void A_wrong_call_is_the_calling_script_s_error_and_the_callback_is_not_run(string chunk, string expected)
    {
        var results = _env.DoString($"return pcall(function() {chunk} end)");

        Assert.Equal(false, results[0]);
        Assert.Contains(expected, (string)results[1]!, StringComparison.Ordinal);
        Assert.Empty(_calls);
    }

    [Fact]
    public void What_the_callback_throws_is_the_calling_script_s_error_and_the_script_goes_on()
    {
        _env.SetGlobal("failing", ScriptCallback.Of<int, string>((_, _) => throw new InvalidOperationException("callback broke")));

        // The exception must become an ordinary script error that pcall can catch; the second call
        // shows that the state still works afterwards.
        var results = _env.DoString("local ok, message = pcall(failing, 1, 'x'); callback(2, 'after'); return ok, message");

        Assert.Equal(false, results[0]);
        Assert.Contains("InvalidOperationException: callback broke", (string)results[1]!, StringComparison.Ordinal);
        Assert.Equal([(2, "after")], _calls);
    }

    [Fact]
    public void A_callback_the_script_lets_go_of_is_given_back_by_the_collector()
    {
        // The environment may hold other objects too, so the test compares with this count. Once
        // the userdata is collected, exactly one held object must be gone.
        var held = _env.HeldObjects;

        _env.DoString("callback = nil; collectgarbage(); collectgarbage()");

        Assert.Equal(held - 1, _env.HeldObjects);
    }
}
