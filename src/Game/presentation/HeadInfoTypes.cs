using Engine.Core.Templates;
using Engine.UI;

namespace HeadInfo;

/// <summary>What a head-top pool holds; it decides how a returned widget is reset.</summary>
public enum eAtlasType
{
    Font = 0,
    Static = 1,
    Dynamic = 2,
    Texture = 3,
    Custom = 4,
    Count = 5,
}

/// <summary>One pool of head-top widgets as the overlay's configuration gives it.</summary>
[TemplateRecord]
public sealed class AtlasInfo
{
    public eAtlasType AtlasType;

    /// <summary>The panel that parents the pool's widgets.</summary>
    public UIPanel? Panel;

    public UIWidget? Widget;

    /// <summary>Most instances the pool may create.</summary>
    public int InitNum;

    /// <summary>Created at start and never cleared.</summary>
    public bool IsResident;

    /// <summary>Kept for the local player's own item.</summary>
    public bool IsUseForPlayerSelf;

    public int FirstCreateNum;

    public int DeltaCreateNum;
}

/// <summary>The info types that the pools of one atlas type serve.</summary>
[TemplateRecord]
public sealed class AtlasBindHeadInfoType
{
    public eAtlasType AtlasType;

    public List<int> BindInfoTypes = [];
}

/// <summary>How many widget instances one widget of an info type needs (1 when the type is not listed).</summary>
[TemplateRecord]
public sealed class HeadInfoWidgetCount
{
    public int InfoType;

    public int WidgetCount = 1;
}
