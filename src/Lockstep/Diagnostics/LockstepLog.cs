namespace yvLockstep;

public enum LockstepLogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// The kit's only way out to a log. The kit depends on no engine, so the host installs a sink
/// (the application forwards it to the engine log); without one, lines go to standard error.
/// </summary>
public static class LockstepLog
{
    private static Action<LockstepLogLevel, string, Exception?> _sink = WriteToStandardError;

    public static void SetSink(Action<LockstepLogLevel, string, Exception?>? newSink) =>
        Volatile.Write(ref _sink, newSink ?? WriteToStandardError);

    public static void Info(string message) => Volatile.Read(ref _sink)(LockstepLogLevel.Info, message, null);

    public static void Warning(string message) => Volatile.Read(ref _sink)(LockstepLogLevel.Warning, message, null);

    public static void Error(string message) => Volatile.Read(ref _sink)(LockstepLogLevel.Error, message, null);

    public static void Exception(Exception exception) =>
        Volatile.Read(ref _sink)(LockstepLogLevel.Exception, exception.Message, exception);

    private static void WriteToStandardError(LockstepLogLevel level, string message, Exception? exception) =>
        Console.Error.WriteLine(exception is null ? $"[{level}] {message}" : $"[{level}] {exception}");
}
