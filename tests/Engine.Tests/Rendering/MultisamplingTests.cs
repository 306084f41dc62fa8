/*
 * Checks how multisampling is chosen from the renderer's name and the player's stored setting. A
 * setting decides by itself; without one, software renderers get none, while other names, or no
 * name, get it.
 */
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MultisamplingTests
{
    /// <summary>
    /// The Radeon name also contains "LLVM" and the Intel one "Mesa", so neither word alone may
    /// mark a software renderer.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", null, false)]
    [InlineData("softpipe", null, false)]
    [InlineData("Mesa X11 swrast", null, false)]
    [InlineData("Microsoft Basic Render Driver", null, false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", null, true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", null, true)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", null, true)]
    [InlineData(null, null, true)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true, true)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", false, false)]
    public void The_default_follows_the_renderer_and_the_players_setting_wins(string? renderer, bool? playerSetting, bool multisampled) =>
        Assert.Equal(multisampled, Multisampling.Chosen(renderer, playerSetting));

    /// <summary>
    /// An absent key must stay null and not become false, because null is what leaves the choice to
    /// the renderer.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_players_setting_is_read_from_the_preferences(int? stored, bool? setting)
    {
        var file = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var preferences = new Preferences(file);
            if (stored is { } value)
            {
                preferences.SetInt(Multisampling.PreferenceKey, value);
            }

            Assert.Equal(setting, Multisampling.PlayerSetting(preferences));
        }
        finally
        {
            // The setting is never saved, so there may be no file; File.Delete accepts that.
            File.Delete(file);
        }
    }
}
