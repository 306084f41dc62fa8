using Engine.Diagnostics;
using Engine.Platform.AppModule;

namespace Engine.Platform.Sdk;

/// <summary>The crash-report SDK's one call: its start with the activity, the build's app id and a flag.</summary>
public interface ICrashReporter
{
    void Init(object? activity, string appId, bool flag);
}

/// <summary>
/// The crash reporter's stand-in: records each start without the app id in clear (only whether it was well formed)
/// and reports nothing anywhere.
/// </summary>
public sealed class RecordingCrashReporter : ICrashReporter
{
    private readonly List<(bool HasActivity, bool AppIdValid, bool Flag)> _starts = [];

    public IReadOnlyList<(bool HasActivity, bool AppIdValid, bool Flag)> Starts => _starts;

    public void Init(object? activity, string appId, bool flag)
    {
        var valid = CrashReporterAppIds.IsValid(appId);
        _starts.Add((activity is not null, valid, flag));
        if (!valid)
        {
            throw new ArgumentException("the crash reporter's app id is not 10 lower-case hexadecimal characters", nameof(appId));
        }

        Log.Info("crash reporter started (stand-in: nothing is reported)");
    }
}
