namespace Engine.Rendering;

/// <summary>
/// Whether the window asks for 4x multisampling. A software rasteriser pays for every sample in CPU time (a static
/// screen then costs several cores), so the default is on only for a graphics card; the player's setting, when
/// there is one, wins over the default either way.
/// </summary>
public static class Multisampling
{
    /// <summary>The persistent int setting: 1 asks for multisampling, 0 refuses it, absent leaves it to the renderer.</summary>
    public const string PreferenceKey = "Multisampling";

    // Names GL implementations give their CPU rasterisers.
    private static readonly string[] _softwareRenderers = ["llvmpipe", "softpipe", "swrast", "software", "swiftshader", "gdi generic", "basic render"];

    public static bool IsSoftwareRenderer(string renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        foreach (var name in _softwareRenderers)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The choice for a renderer of that name (null when it could not be read, which keeps the hardware default)
    /// and the player's setting (null when none is stored).
    /// </summary>
    public static bool Chosen(string? renderer, bool? playerSetting) =>
        playerSetting ?? (renderer is null || !IsSoftwareRenderer(renderer));

    /// <summary>The player's setting from the preferences, null when none is stored.</summary>
    public static bool? PlayerSetting(Engine.Platform.Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        return preferences.HasKey(PreferenceKey) ? preferences.GetInt(PreferenceKey) != 0 : null;
    }
}
