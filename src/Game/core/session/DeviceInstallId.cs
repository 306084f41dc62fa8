using System.Security.Cryptography;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;

namespace Client.Core.Session;

/// <summary>
/// The device's unique identifier as the game server sees it: a random id made once per install and kept in the
/// preference store. No hardware identifier is read, so the id says nothing about the device and a reinstall
/// gives a new one. Owned by the application shell's login road; declared here so that the connection service's
/// attach request can name the device.
/// </summary>
public static class DeviceInstallId
{
    public const string Key = "DeviceInstallId";
    private const int Bytes = 16;

    private static string? _unstored;

    /// <summary>The install's id; made and saved on first use. Without a store the process keeps one for its lifetime.</summary>
    public static string Get() => Get(Host.Current?.Preferences);

    public static string Get(Preferences? preferences)
    {
        if (preferences is null)
        {
            return _unstored ??= NewId();
        }

        var id = preferences.GetString(Key);
        if (IsWellFormed(id))
        {
            return id;
        }

        id = NewId();
        preferences.SetString(Key, id);
        try
        {
            preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The device id could not be saved ({0}); it is kept until the next save.", e.Message);
        }

        return id;
    }

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(Bytes));

    private static bool IsWellFormed(string id) => id.Length == Bytes * 2 && id.All(char.IsAsciiHexDigitLower);
}
