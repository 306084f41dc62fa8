namespace Client.Ui;

public enum DynAtlasType
{
    /// <summary>A square texture cut into equal cells, one icon per cell; released icons stay cached in their cells.</summary>
    OftenUse = 0,

    /// <summary>Icons that fit no grid cell, all packed again into the one texture on every change.</summary>
    Once = 1,
}
