using System.Globalization;
using System.Net.NetworkInformation;
using System.Text.Json;
using Engine.Loop;

namespace Client.Core.Session;

/// <summary>
/// The device as texts for the game server's attach request and for the scripts. Owned by the application shell's
/// login road, which offers them as its own; declared here so that the connection service builds the attach request
/// without naming the shell.
/// </summary>
public static class DeviceTexts
{
    /// <summary>The first network interface's hardware address as upper-case hexadecimal pairs; "unknown" on any failure.</summary>
    public static string MacAddress()
    {
        try
        {
            var interfaces = NetworkInterface.GetAllNetworkInterfaces();
            var text = interfaces.Length == 0 ? null : interfaces[0].GetPhysicalAddress()?.ToString();
            return string.IsNullOrEmpty(text) ? DeviceDescription.Unknown : text;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return DeviceDescription.Unknown;
        }
    }

    /// <summary>The device as one compact JSON object of text values, in a fixed key order.</summary>
    public static string DeviceInfo()
    {
        var device = DeviceDescription.Current;
        var screen = Host.Current?.Screen;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("screenSolution", string.Format(CultureInfo.InvariantCulture, "{0}x{1}", screen?.Width ?? 0, screen?.Height ?? 0));
            json.WriteString("deviceModel", device.DeviceModel);
            json.WriteString("deviceType", device.DeviceType);
            json.WriteString("graphicsDeviceID", device.GraphicsDeviceId.ToString(CultureInfo.InvariantCulture));
            json.WriteString("deviceUId", DeviceInstallId.Get());
            json.WriteString("graphicsDeviceName", device.GraphicsDeviceName);
            json.WriteString("graphicsDeviceVersion", device.GraphicsDeviceVersion);
            json.WriteString("graphicsDeviceVendor", device.GraphicsDeviceVendor);
            json.WriteString("graphicsMemorySize", device.GraphicsMemorySize.ToString(CultureInfo.InvariantCulture));
            json.WriteString("systemMemorySize", device.SystemMemorySize.ToString(CultureInfo.InvariantCulture));
            json.WriteString("graphicsMultiThreaded", device.GraphicsMultiThreaded ? "True" : "False");
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
