/*
 * Turns the world's layer names into static layer numbers and bit masks that can be read without a
 * lookup. GameInit adds the TagsLayers component in its Awake; the component's own Awake looks up
 * each name and then has LayerMasks.Fill derive the masks from the numbers. The world's layers
 * must be named before that, which ClientLayers.Define does, because nothing here repeats the
 * lookup later. Until then the numbers and masks all read 0, and 0 is also the number ClientLayers
 * gives to "Default".
 */
using Engine.Core;

namespace Client.Shell.Boot;

/// <summary>
/// The layer numbers of the client's layers, looked up by name once when the component is made. A name the world
/// does not define reads -1, whose mask in <see cref="LayerMasks"/> is bit 31.
/// </summary>
public sealed class TagsLayers : Behaviour
{
    public static int Default { get; private set; }

    public static int UI { get; private set; }

    /// <summary>
    /// Holds the number of "FFPlayer"; the "RPGPlayer" layer is a separate one, kept in RpgPlayer.
    /// </summary>
    public static int Player { get; private set; }

    public static int Npc { get; private set; }

    public static int Scene { get; private set; }

    public static int Obstruct { get; private set; }

    public static int DnyObstruct { get; private set; }

    public static int SceneFly { get; private set; }

    public static int CutScene { get; private set; }

    public static int Vfx { get; private set; }

    public static int UIMesh { get; private set; }

    public static int SceneShadow { get; private set; }

    public static int Terrain { get; private set; }

    public static int WidgetUI { get; private set; }

    public static int WidgetUI2 { get; private set; }

    public static int Top { get; private set; }

    public static int ObjHide { get; private set; }

    public static int RpgPlayer { get; private set; }

    public static int RpgNpc { get; private set; }

    /// <summary>The layer of the name, -1 when the world has none: unlike the world's mask lookup, never an error.</summary>
    public static int LayerOf(LayerNames layers, string name) => layers.IndexOf(name);

    /// <summary>
    /// Keeps the low five bits of the number, so layer 5 gives 1 &lt;&lt; 5 = 32, and -1 gives bit
    /// 31, the negative value int.MinValue. All undefined layers therefore share one mask.
    /// </summary>
    public static int MaskOf(int layer) => 1 << (layer & 31);

    /// <summary>
    /// The names must match the texts in ClientLayers.Table; a misspelt one raises no error here
    /// and only shows up as -1.
    /// </summary>
    protected override void Awake()
    {
        var layers = World.Layers;
        Default = LayerOf(layers, "Default");
        UI = LayerOf(layers, "UI");
        Player = LayerOf(layers, "FFPlayer");
        Npc = LayerOf(layers, "Npc");
        Scene = LayerOf(layers, "Scene");
        Obstruct = LayerOf(layers, "Obstruct");
        DnyObstruct = LayerOf(layers, "DnyObstruct");
        SceneFly = LayerOf(layers, "SceneFly");
        CutScene = LayerOf(layers, "CutScene");
        // The property name differs from the layer name: the layer is called "TransparentFX" in
        // the table.
        Vfx = LayerOf(layers, "TransparentFX");
        UIMesh = LayerOf(layers, "UIMesh");
        SceneShadow = LayerOf(layers, "SceneShadow");
        Terrain = LayerOf(layers, "Terrain");
        WidgetUI = LayerOf(layers, "WidgetUI");
        WidgetUI2 = LayerOf(layers, "WidgetUI2");
        Top = LayerOf(layers, "Top");
        ObjHide = LayerOf(layers, "ObjHide");
        RpgPlayer = LayerOf(layers, "RPGPlayer");
        RpgNpc = LayerOf(layers, "RPGNPC");
        // Must come last, since Fill reads the numbers set above; run earlier, it would build
        // masks from zeros.
        LayerMasks.Fill();
    }
}

/// <summary>The bit masks of <see cref="TagsLayers"/>; <see cref="Scene"/> covers the scene, its shadows and the terrain.</summary>
public static class LayerMasks
{
    public static int UI { get; private set; }

    public static int Player { get; private set; }

    public static int Npc { get; private set; }

    public static int Scene { get; private set; }

    public static int Obstruct { get; private set; }

    public static int DnyObstruct { get; private set; }

    public static int SceneFly { get; private set; }

    public static int CutScene { get; private set; }

    public static int Vfx { get; private set; }

    public static int UIMesh { get; private set; }

    public static int WidgetUI { get; private set; }

    public static int WidgetUI2 { get; private set; }

    public static int Top { get; private set; }

    public static int ObjHide { get; private set; }

    public static int RpgPlayer { get; private set; }

    public static int RpgNpc { get; private set; }

    /// <summary>
    /// Works only from the static numbers in TagsLayers, so it has to run again if they ever
    /// change.
    /// </summary>
    internal static void Fill()
    {
        UI = TagsLayers.MaskOf(TagsLayers.UI);
        Player = TagsLayers.MaskOf(TagsLayers.Player);
        Npc = TagsLayers.MaskOf(TagsLayers.Npc);
        // With the table's numbers 10, 16 and 17 this is 1024 + 65536 + 131072 = 197632. If one of
        // the three is undefined, bit 31 is set in its place and the other two still count.
        Scene = TagsLayers.MaskOf(TagsLayers.Scene) | TagsLayers.MaskOf(TagsLayers.SceneShadow) | TagsLayers.MaskOf(TagsLayers.Terrain);
        Obstruct = TagsLayers.MaskOf(TagsLayers.Obstruct);
        DnyObstruct = TagsLayers.MaskOf(TagsLayers.DnyObstruct);
        SceneFly = TagsLayers.MaskOf(TagsLayers.SceneFly);
        CutScene = TagsLayers.MaskOf(TagsLayers.CutScene);
        Vfx = TagsLayers.MaskOf(TagsLayers.Vfx);
        UIMesh = TagsLayers.MaskOf(TagsLayers.UIMesh);
        WidgetUI = TagsLayers.MaskOf(TagsLayers.WidgetUI);
        WidgetUI2 = TagsLayers.MaskOf(TagsLayers.WidgetUI2);
        Top = TagsLayers.MaskOf(TagsLayers.Top);
        ObjHide = TagsLayers.MaskOf(TagsLayers.ObjHide);
        RpgPlayer = TagsLayers.MaskOf(TagsLayers.RpgPlayer);
        RpgNpc = TagsLayers.MaskOf(TagsLayers.RpgNpc);
    }
}
