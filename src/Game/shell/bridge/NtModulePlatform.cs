using Engine.Platform.AppModule;
using Engine.Platform.Device;
using Engine.Platform.Sdk;

namespace Client.Shell.Bridge;

/// <summary>
/// What the app-module bridge reaches of the platform: the module and the messenger its answers come through, the
/// device services it uses directly, the crash reporter with the build's app id, and the analytics package. A
/// service that is not set makes its calls fail with an error line and the neutral result.
/// </summary>
public sealed class NtModulePlatform
{
    public IAppModule? Module { get; init; }

    public AppModuleMessenger? Answers { get; init; }

    public IRuntimePermissions? Permissions { get; init; }

    public IScreenBrightness? Brightness { get; init; }

    public IClipboard? Clipboard { get; init; }

    public ICrashReporter? CrashReporter { get; init; }

    /// <summary>A setting of the build, never logged: 10 lower-case hexadecimal characters issued by the crash-report service.</summary>
    public string? CrashReporterAppId { get; init; }

    public IAnalytics? Analytics { get; init; }
}
