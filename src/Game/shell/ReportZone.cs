namespace Client.Shell;

/// <summary>
/// The selected virtual server as the reports name it: its internal name and virtual id. Until the server list
/// selects servers, nothing is selected and the reports carry no zone.
/// </summary>
public readonly record struct ReportZone(string? InternalName, int VirtualId)
{
    internal static Func<ReportZone?> Current { get; set; } = () => null;
}
