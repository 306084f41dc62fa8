using System.Runtime.InteropServices;

namespace Client.Core.Session;

/// <summary>
/// What the platform says about the device, for the game server's attach request. The desktop build has no graphics
/// service of its own, so those texts stay empty and the numbers 0 unless a platform sets them. The device's
/// identifier is never the platform's: it is <see cref="DeviceInstallId"/>. Owned by the application shell, whose
/// platform bridge may fill it; declared here so that the connection service's attach request can describe the device.
/// </summary>
public sealed record DeviceDescription
{
    public const string Unknown = "unknown";

    public static DeviceDescription Current { get; set; } = new();

    public string OperatingSystem { get; init; } = RuntimeInformation.OSDescription;

    /// <summary>One of "Unknown", "Handheld", "Console", "Desktop".</summary>
    public string DeviceType { get; init; } = "Desktop";

    public string DeviceModel { get; init; } = RuntimeInformation.OSArchitecture.ToString();

    public int GraphicsDeviceId { get; init; }

    public string GraphicsDeviceName { get; init; } = string.Empty;

    public string GraphicsDeviceVersion { get; init; } = string.Empty;

    public string GraphicsDeviceVendor { get; init; } = string.Empty;

    public int GraphicsMemorySize { get; init; }

    public int SystemMemorySize { get; init; }

    public bool GraphicsMultiThreaded { get; init; }

    public static string OrUnknown(string text) => string.IsNullOrEmpty(text) ? Unknown : text;
}
