/*
 * Sends log entries to a replaceable set of sinks, starting with one that prints to the console.
 * The static methods build the text, wrap it in an entry and hand it to each sink in turn on the
 * calling thread. Sinks can therefore be called by several threads at once and must guard their
 * own state, as the capturing sink does by locking its list.
 */
using System.Globalization;

namespace Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The process-wide log. Callable from any thread: sinks are swapped copy-on-write so writers never lock.
/// </summary>
public static class Log
{
    private static readonly object _sinkLock = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    /// <summary>
    /// A call with a single string binds to the plain overload, so braces in it are logged as they
    /// stand; further arguments send the text through Format.
    /// </summary>
    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args), null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args), null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args), null);

    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.Message, exception);

    /// <summary>An exception with where it happened, e.g. the callback and the object it ran on.</summary>
    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Exception, $"{context}: {exception.Message}", exception);

    public static void AddSink(ILogSink sink)
    {
        lock (_sinkLock)
        {
            // Building a new array leaves a Write that is already looping on its old one, while
            // the lock keeps two concurrent changes from losing one another. A sink added twice
            // gets each entry twice.
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (_sinkLock)
        {
            // Matches by reference and drops duplicates of the same instance too. A Write already
            // under way may still reach the removed sink.
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    private static void Write(LogLevel level, string message, Exception? exception)
    {
        var entry = new LogEntry(level, message, exception);
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try
            {
                sink.Write(entry);
            }
            catch
            {
                // A broken sink must not take the caller down with it; the other sinks still get the line.
            }
        }
    }

    private static string Format(string format, object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A malformed format must not make logging throw: "{1}" with one argument is logged as
            // "{1}", without the argument.
            return format;
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        if (entry.Exception is null)
        {
            writer.WriteLine($"[{entry.Level}] {entry.Message}");
        }
        else
        {
            writer.WriteLine($"[{entry.Level}] {entry.Message}{Environment.NewLine}{entry.Exception}");
        }
    }
}

/// <summary>
/// Records every entry written while it is attached; for tests. Dispose detaches it.
/// </summary>
public sealed class CapturingLogSink : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = [];

    public CapturingLogSink() => Log.AddSink(this);

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                // Copied under the lock, so callers can enumerate the result while other threads
                // keep writing.
                return _entries.ToArray();
            }
        }
    }

    public bool Contains(LogLevel level, string text) =>
        Entries.Any(e => e.Level == level && (e.Message.Contains(text, StringComparison.Ordinal) ||
                                              (e.Exception?.Message.Contains(text, StringComparison.Ordinal) ?? false)));

    public void Write(in LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
