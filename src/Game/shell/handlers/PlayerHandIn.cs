using Client.Player;
using Client.Ui;

namespace Client.Shell.Handlers;

/// <summary>Hands the player's part the server clock and the interface's colour sets, which it may not reach itself.</summary>
public static class PlayerHandIn
{
    public static void Register()
    {
        PlayerServices.ServerClock = ServerTime.GetCurTime;
        PlayerServices.Colors = new ItemColorSets();
    }

    /// <summary>The light set or the dark one of the colour manager in use.</summary>
    private sealed class ItemColorSets : IColorSets
    {
        public string GetColorStr(string colorKey, bool light) =>
            ColorManager.Instance.GetColorStr(colorKey, light ? ColorManager.LightSet : ColorManager.DarkSet);

        public uint GetColorValue(string colorKey, bool light) =>
            ColorManager.Instance.GetColorValue(colorKey, light ? ColorManager.LightSet : ColorManager.DarkSet, 0);
    }
}
