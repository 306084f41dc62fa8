using Engine.Diagnostics;

namespace App.Headless;

/// <summary>
/// The first error or exception line written while armed, and the first start-up fault at any time; lines come from
/// any thread.
/// </summary>
internal sealed class LogErrorWatch : ILogSink, IDisposable
{
    private const string StartupFaultPrefix = "The client cannot start: ";

    private string? _first;
    private string? _startupFault;
    private volatile bool _armed;

    public LogErrorWatch() => Log.AddSink(this);

    public string? First => Volatile.Read(ref _first);

    /// <summary>A start-up wait that can never end, as the start-up states report it.</summary>
    public string? StartupFault => Volatile.Read(ref _startupFault);

    public void Arm()
    {
        Volatile.Write(ref _first, null);
        _armed = true;
    }

    public void Disarm() => _armed = false;

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error && entry.Message.StartsWith(StartupFaultPrefix, StringComparison.Ordinal))
        {
            Interlocked.CompareExchange(ref _startupFault, entry.Message, null);
        }

        if (_armed && entry.Level >= LogLevel.Error)
        {
            var line = entry.Exception is { } exception ? $"{entry.Message} ({exception.GetType().Name})" : entry.Message;
            Interlocked.CompareExchange(ref _first, $"{entry.Level}: {line}", null);
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
