namespace Client.Presentation;

/// <summary>
/// Whether views run. Off, every view stays idle (no model request, no per-frame work), as on a client that draws
/// nothing; the simulation never reads it, so a run is the same either way.
/// </summary>
public static class Views
{
    public static bool Enabled { get; set; } = true;
}
