using Engine.Diagnostics;
using Engine.Platform.AppModule;

namespace Client.Shell.Bridge;

/// <summary>Starts the crash reporter after each start-up answer of the app module. The app id is a setting and is never logged.</summary>
public static class CrashReport
{
    public static void Start()
    {
        var platform = NtModule.Platform;
        if (platform.CrashReporter is not { } reporter)
        {
            Log.Error("crash reporter not started: the platform has none");
            return;
        }

        if (!CrashReporterAppIds.IsValid(platform.CrashReporterAppId))
        {
            Log.Error("crash reporter not started: the app id setting is missing or not 10 lower-case hexadecimal characters");
            return;
        }

        try
        {
            // The engine has no activity object; the platform's reporter finds its own.
            reporter.Init(null, platform.CrashReporterAppId!, false);
            Log.Info("crash reporter started");
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }
}
