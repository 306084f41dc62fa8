namespace Client.Shell.Boot;

/// <summary>Which edition resource a build reads.</summary>
public enum EditionType
{
    LAN = 0,
    Velka = 1,
    U8 = 2,
    KadrinSDK = 3,
    Test998 = 4,
    Localhost = 5,
    TiShen = 6,
}

/// <summary>The edition's name, which is also the name of its resource under "Edition/".</summary>
public static class EditionTypeConvertor
{
    public static string ToName(EditionType type) => type switch
    {
        EditionType.LAN => "LAN",
        EditionType.Velka => "Velka",
        EditionType.U8 => "U8",
        EditionType.KadrinSDK => "KadrinSDK",
        EditionType.Test998 => "Test998",
        EditionType.Localhost => "LocalHost",
        EditionType.TiShen => "TiShen",
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no such edition"),
    };
}
