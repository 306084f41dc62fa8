namespace Client.Player;

/// <summary>One wardrobe table row: names, model resources per sex, time-out, materials and display settings.</summary>
public sealed class KWardrobeData
{
    public int Id;
    public string Name = string.Empty;
    public string Icon = string.Empty;
    public string Desc = string.Empty;
    public string ResMale = string.Empty;
    public string ResFemale = string.Empty;
    public KITEM_TIMEOUT sTimeOut;
    public int MagicType;
    public CommonMaterialData? ReqActiveItem;
    public CommonMaterialData? TimeExpendStuffItem;
    public int Qlt;
    public string ActiveDesc = string.Empty;
    public bool CanBeUpStar;
    public int ShowLevel;
    public int ActionType;
    public CommonMaterialData? RelationItem;
    public int Group;
    public int ShowGroup;
    public string GetDes = string.Empty;
    public int RelationWbSkill;
    public int RelationWbSkillType;
    public int[]? ExParam;

    /// <summary>The entry at <paramref name="index"/> counted from 1; 0 below 1, past the end or without any.</summary>
    public int GetExParam(int index) => ExParam is { } values && index >= 1 && index <= values.Length ? values[index - 1] : 0;
}

/// <summary>One "wbmagic" row: the attributes of one level of a wardrobe magic type and what the level costs.</summary>
public sealed class KWardrobeMagicData
{
    public MagicAttrib[] sMagicAttrib = [];

    // No column sets it.
    public int nBattlePoint;

    public CommonMaterialData? mCostItem;
    public CommonMaterialData? CostItemUsual;
}

/// <summary>A clothes id with its model resources per sex.</summary>
public sealed class ClothesData
{
    public int ClothesID;
    public string MaleRes = string.Empty;
    public string FemaleRes = string.Empty;
}
