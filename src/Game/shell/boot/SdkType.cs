/*
 * Maps SDK types to their lower-case names and back; both directions throw
 * ArgumentOutOfRangeException for a value they do not know instead of falling back to a default.
 */
namespace Client.Shell.Boot;

/// <summary>The login SDK the app module wraps.</summary>
public enum SdkType
{
    ZeDev = 0,
    U8 = 1,
    Kadrin = 2,
    SdkCount = 3,
}

/// <summary>The SDK names the app module and the servers know.</summary>
public static class SdkTypeConvertor
{
    public const string ZeDev = "zedev";
    public const string U8 = "u8";
    public const string KadrinSDK = "kadrin";

    public static string ToName(SdkType type) => type switch
    {
        SdkType.ZeDev => ZeDev,
        SdkType.U8 => U8,
        SdkType.Kadrin => KadrinSDK,
        SdkType.SdkCount => "sdkcount",
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no such SDK type"),
    };

    /// <summary>
    /// Case is ignored, so "U8" and "u8" both give SdkType.U8, while null matches nothing and
    /// throws. "sdkcount", which ToName returns for SdkCount, is not accepted here.
    /// </summary>
    public static SdkType ToType(string name)
    {
        if (string.Equals(name, ZeDev, StringComparison.OrdinalIgnoreCase))
        {
            return SdkType.ZeDev;
        }

        if (string.Equals(name, U8, StringComparison.OrdinalIgnoreCase))
        {
            return SdkType.U8;
        }

        if (string.Equals(name, KadrinSDK, StringComparison.OrdinalIgnoreCase))
        {
            return SdkType.Kadrin;
        }

        throw new ArgumentOutOfRangeException(nameof(name), name, "no SDK has this name");
    }
}
