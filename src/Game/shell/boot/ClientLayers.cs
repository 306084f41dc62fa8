using Engine.Core;

namespace Client.Shell.Boot;

/// <summary>The nineteen engine layers the client uses, with the numbers the project gives them.</summary>
public static class ClientLayers
{
    public static readonly IReadOnlyList<(int Layer, string Name)> Table =
    [
        (0, "Default"), (1, "TransparentFX"), (5, "UI"), (8, "FFPlayer"), (9, "Npc"), (10, "Scene"), (11, "Obstruct"),
        (12, "DnyObstruct"), (13, "SceneFly"), (14, "CutScene"), (15, "UIMesh"), (16, "SceneShadow"), (17, "Terrain"),
        (18, "WidgetUI"), (19, "WidgetUI2"), (20, "Top"), (21, "ObjHide"), (22, "RPGPlayer"), (23, "RPGNPC"),
    ];

    /// <summary>Names the world's layers; start-up does this before the boot object is made.</summary>
    public static void Define(LayerNames layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        foreach (var (layer, name) in Table)
        {
            layers.SetName(layer, name);
        }
    }
}
