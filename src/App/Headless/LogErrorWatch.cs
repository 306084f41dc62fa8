using Engine.Diagnostics;

namespace App.Headless;

/// <summary>The first error or exception line written while armed; lines come from any thread.</summary>
internal sealed class LogErrorWatch : ILogSink, IDisposable
{
    private string? _first;
    private volatile bool _armed;

    public LogErrorWatch() => Log.AddSink(this);

    public string? First => Volatile.Read(ref _first);

    public void Arm()
    {
        Volatile.Write(ref _first, null);
        _armed = true;
    }

    public void Disarm() => _armed = false;

    public void Write(in LogEntry entry)
    {
        if (_armed && entry.Level >= LogLevel.Error)
        {
            var line = entry.Exception is { } exception ? $"{entry.Message} ({exception.GetType().Name})" : entry.Message;
            Interlocked.CompareExchange(ref _first, $"{entry.Level}: {line}", null);
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
