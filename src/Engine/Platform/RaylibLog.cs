using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Platform;

/// <summary>
/// Sends the native window, graphics and audio layer's own lines to <see cref="Log"/> instead of stdout.
/// The callback runs inside native code, so nothing may escape it: a failure to format or write is dropped.
/// </summary>
public static unsafe class RaylibLog
{
    private const string Prefix = "raylib: ";
    private static int _installed;

    /// <summary>Once per process, before the first window or device opens, so their start-up lines are routed too.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0)
        {
            Raylib.SetTraceLogCallback(&Write);
        }
    }

    internal static LogLevel LevelOf(int nativeLevel) => (TraceLogLevel)nativeLevel switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Info,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Prefix + Logging.GetLogMessage((nint)text, (nint)args);
            switch (LevelOf(level))
            {
                case LogLevel.Warning:
                    Log.Warning(message);
                    break;
                case LogLevel.Error:
                    Log.Error(message);
                    break;
                default:
                    Log.Info(message);
                    break;
            }
        }
        catch
        {
            // Unwinding into native code would end the process; a lost log line is the lesser harm.
        }
    }
}
