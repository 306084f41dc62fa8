namespace Client.Core.Session;

/// <summary>
/// The boot behaviour's settings that the parts below the shell read, as they stand at the moment of reading: the
/// boot may still change them while the client starts (the edition's channel, the store review), so a reader asks
/// for them each time it needs them and keeps no copy. Owned by the application shell's boot behaviour; declared
/// here so that the connection service and the dungeon host read them without naming the shell. <see cref="Default"/>
/// is what they read while there is no boot behaviour.
/// </summary>
public sealed record BootSettings
{
    public const string DefaultChannelCode = "ze_internal";
    public const string DefaultChannelName = "NoPlatform";
    public const int DefaultProtocolVersion = 10000;

    public static BootSettings Default { get; } = new();

    /// <summary>The game servers the sample build knows: only loopback.</summary>
    public static IReadOnlyList<string> SampleTrustedGameServers { get; } = ["127.0.0.1"];

    /// <summary>The transport of every connection.</summary>
    public NetClientType NetClientType { get; init; } = NetClientType.Default;

    /// <summary>The game servers a gateway may name: host names and address ranges.</summary>
    public IReadOnlyList<string> TrustedGameServers { get; init; } = SampleTrustedGameServers;

    public string ChannelCode { get; init; } = DefaultChannelCode;

    public string ChannelName { get; init; } = DefaultChannelName;

    public int ProtocolVersion { get; init; } = DefaultProtocolVersion;

    /// <summary>Store-review mode, which hides update texts.</summary>
    public bool IOSForbidden { get; init; }

    /// <summary>Runs that may be played alone or in a team take the team's classes.</summary>
    public bool forceMultiPlayer { get; init; }
}
