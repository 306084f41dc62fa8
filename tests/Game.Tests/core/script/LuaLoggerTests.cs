/*
 * Checks the logging globals that LuaLogger.Register puts into a LuaEnv. Each test runs a Lua
 * chunk and looks at the captured log entries or at the values the chunk returns. The field
 * initialisers create the environment and the sink before the constructor registers the globals,
 * so the chunks find them in place.
 */
using Client.Core.Script;
using Client.Core.Script.Binding;
using Engine.Diagnostics;

namespace Client.Tests.Core.Script;

[Collection(ScriptCollection.Name)]
public sealed class LuaLoggerTests : IDisposable
{
    private readonly LuaEnv env = new();
    private readonly CapturingLogSink log = new();

    public LuaLoggerTests() => LuaLogger.Register(env);

    public void Dispose()
    {
        log.Dispose();
        env.Dispose();
    }

    /// <summary>
    /// Braces pass through unformatted, and no arguments give an empty line. When __tostring
    /// raises, its message replaces the whole line, so 'a' and 'c' are lost. Without a global
    /// tostring a notice is logged instead. None of these failures reaches the script as an error.
    /// </summary>
    [Theory]
    [InlineData("print('a', 1, nil, true)", LogLevel.Info, "a\t1\tnil\ttrue")]
    [InlineData("_LogInfo('x', 'y')", LogLevel.Info, "x\ty")]
    [InlineData("_LogWarning(1.5)", LogLevel.Warning, "1.5")]
    [InlineData("_LogError()", LogLevel.Error, "")]
    [InlineData("_LogInfo('{0}', '{1}')", LogLevel.Info, "{0}\t{1}")]
    [InlineData("_LogInfo(FScalar.half)", LogLevel.Info, "0.5")]
    [InlineData("_LogError('a', setmetatable({}, { __tostring = function() error('no text', 0) end }), 'c')", LogLevel.Error, "no text")]
    [InlineData("tostring = nil _LogInfo('a')", LogLevel.Info, "Can not Get tostring")]
    public void Log_globals_write_one_tab_separated_line_at_their_level(string chunk, LogLevel level, string line)
    {
        env.DoString(chunk);
        // The sink hears the whole process, so look for the line rather than count lines.
        Assert.Contains((level, line), log.Entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void Log_globals_leave_nothing_on_the_stack_and_return_nothing()
    {
        // select('#', ...) tells no value from a nil, so 0 proves that nothing was pushed as a
        // result.
        var results = env.DoString("return select('#', print('a', 'b')), select('#', _LogError({}))");
        Assert.Equal<object?>([0L, 0L], results);
    }

    /// <summary>
    /// Numbers and strings come back as text, so 12 returns "12"; a table gives null and does not
    /// go through tostring.
    /// </summary>
    [Theory]
    [InlineData("return _ExceptionHyperLink(12)", "12")]
    [InlineData("return _ExceptionHyperLink('at x')", "at x")]
    [InlineData("return _ExceptionHyperLink({})", null)]
    public void ExceptionHyperLink_returns_its_one_argument_as_text(string chunk, string? expected)
    {
        Assert.Equal(expected, env.DoString(chunk)[0]);
    }

    [Fact]
    public void ExceptionHyperLink_with_two_arguments_returns_nothing()
    {
        Assert.Equal<object?>([0L], env.DoString("return select('#', _ExceptionHyperLink(1, 2))"));
    }
}
