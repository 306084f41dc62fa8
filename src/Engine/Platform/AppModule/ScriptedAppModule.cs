namespace Engine.Platform.AppModule;

/// <summary>
/// An app module whose behaviour a test writes: each method it knows returns a set result and, when called, sends
/// the answers queued for it, each after its own number of frames. A method without queued answers withholds them;
/// the texts are sent as given, so a test can answer with malformed ones. Every call is recorded.
/// </summary>
public sealed class ScriptedAppModule(AppModuleMessenger answers) : IAppModule
{
    private readonly Dictionary<string, (AppModuleResultKind Kind, object? Result)> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<(AppModuleAnswer Answer, int DelayFrames)>> _queued = new(StringComparer.Ordinal);
    private readonly List<AppModuleCallRecord> _calls = [];

    public IReadOnlyList<AppModuleCallRecord> Calls => _calls;

    /// <summary>Makes <paramref name="method"/> known, returning <paramref name="result"/> for calls of <paramref name="kind"/>.</summary>
    public ScriptedAppModule Returns(string method, AppModuleResultKind kind, object? result = null)
    {
        ArgumentNullException.ThrowIfNull(method);
        _methods[method] = (kind, result);
        return this;
    }

    /// <summary>The next call of <paramref name="method"/> sends <paramref name="answer"/>; answers queued for one method go out one per call, in order.</summary>
    public ScriptedAppModule AnswersWith(string method, AppModuleAnswer answer, int delayFrames = 0)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentOutOfRangeException.ThrowIfNegative(delayFrames);
        if (!_queued.TryGetValue(method, out var queue))
        {
            _queued[method] = queue = new();
        }

        queue.Enqueue((answer, delayFrames));
        return this;
    }

    /// <summary>Drops the answers still queued for <paramref name="method"/>: later calls are never answered.</summary>
    public ScriptedAppModule Withholds(string method)
    {
        _queued.Remove(method);
        return this;
    }

    public object? Call(string method, AppModuleResultKind kind, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        _calls.Add(new AppModuleCallRecord(method, kind, (args ?? []).ToArray()));
        if (!_methods.TryGetValue(method, out var entry))
        {
            throw new AppModuleException($"the app module has no method \"{method}\"");
        }

        if (entry.Kind != kind)
        {
            throw new AppModuleException($"\"{method}\" returns {entry.Kind}, not {kind}");
        }

        if (_queued.TryGetValue(method, out var queue) && queue.TryDequeue(out var next))
        {
            answers.Send(next.Answer, next.DelayFrames);
        }

        return entry.Result;
    }
}
