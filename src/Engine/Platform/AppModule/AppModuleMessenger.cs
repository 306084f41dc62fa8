using Engine.Diagnostics;
using Engine.Loop;

namespace Engine.Platform.AppModule;

/// <summary>An answer of the app module: the scene object and the method it is addressed to, and its text.</summary>
public readonly record struct AppModuleAnswer(string ObjectName, string MethodName, string Text);

/// <summary>
/// Carries the app module's answers to their handlers. Answers are sent from any thread and delivered on the main
/// thread through <see cref="Host.MainThread"/>, at the earliest in the next frame, in the order sent. Only the
/// (object, method) pairs of the allow-list can have a handler; an answer to any other target, or to an allowed one
/// that has no handler, is logged by its target's name (never its text, which can carry a session) and dropped.
/// </summary>
public sealed class AppModuleMessenger
{
    private readonly MainThreadQueue _mainThread;
    private readonly HashSet<(string, string)> _allowed;
    private readonly Dictionary<(string, string), Action<string>> _handlers = [];

    public AppModuleMessenger(MainThreadQueue mainThread, IEnumerable<(string ObjectName, string MethodName)> allowList)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(allowList);
        _mainThread = mainThread;
        _allowed = [.. allowList];
    }

    public bool IsAllowed(string objectName, string methodName) => _allowed.Contains((objectName, methodName));

    /// <summary>Main thread. A pair off the allow-list is refused.</summary>
    public void Register(string objectName, string methodName, Action<string> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!IsAllowed(objectName, methodName))
        {
            throw new ArgumentException($"app module answers to {objectName}.{methodName} are not on the allow-list");
        }

        _handlers[(objectName, methodName)] = handler;
    }

    public void Unregister(string objectName, string methodName) => _handlers.Remove((objectName, methodName));

    /// <summary>Any thread. With a delay the answer arrives that many frames after the next one.</summary>
    public void Send(AppModuleAnswer answer, int delayFrames = 0)
    {
        ArgumentNullException.ThrowIfNull(answer.ObjectName);
        ArgumentNullException.ThrowIfNull(answer.MethodName);
        ArgumentNullException.ThrowIfNull(answer.Text);
        ArgumentOutOfRangeException.ThrowIfNegative(delayFrames);
        _mainThread.Post(() => Deliver(answer, delayFrames));
    }

    private void Deliver(AppModuleAnswer answer, int delayFrames)
    {
        if (delayFrames > 0)
        {
            // Work posted while the queue runs waits for the following frame: one frame per repost.
            _mainThread.Post(() => Deliver(answer, delayFrames - 1));
            return;
        }

        var target = (answer.ObjectName, answer.MethodName);
        if (!_allowed.Contains(target) || !_handlers.TryGetValue(target, out var handler))
        {
            Log.Warning("app module answer to {0}.{1} dropped: {2}", answer.ObjectName, answer.MethodName,
                _allowed.Contains(target) ? "nothing handles it" : "the target is not on the allow-list");
            return;
        }

        try
        {
            handler(answer.Text);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"app module answer {answer.ObjectName}.{answer.MethodName}");
        }
    }
}
