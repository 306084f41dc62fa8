namespace Client.Player;

/// <summary>How an item kind binds to its owner.</summary>
public enum ITEM_BINDTYPE
{
    emITEM_BIND_NONE = 0,
    emITEM_BIND_GET = 1,
    emITEM_BIND_EQUIP = 2,
    emITEM_BIND_OWN = 3,
    emITEM_BIND_DEALING = 4,
}

/// <summary>The equipment slot kinds a gem may go into.</summary>
public enum ITEM_EQUIP_DETAILTYPE
{
    equip_Weapons = 1,
    equip_Neck = 2,
    equip_Ring = 3,
    equip_Body = 4,
    equip_Amulet = 5,
    equip_Foot = 6,
    equip_Reserve1 = 7,
    equip_Reserve2 = 8,
}

public enum WeaponParticularType : byte
{
    Sword = 0,
    Glove = 1,
    Spear = 2,
    Axe = 3,
}

/// <summary>What an equipment item asks of its wearer.</summary>
public enum KE_ITEM_REQUIREMENT
{
    emEQUIP_REQ_NONE = 0,
    emEQUIP_REQ_ROUTE = 1,
    emEQUIP_REQ_LEVEL = 5,
    emEQUIP_REQ_FACTION = 6,
    emEQUIP_REQ_SERIES = 7,
    emEQUIP_REQ_SEX = 8,
    emEQUIP_REQ_FAKE = 9,
}

/// <summary>An item's quality, which orders bag sorting and picks its colours.</summary>
public enum PropQuality
{
    White = 0,
    Green = 1,
    Blue = 2,
    Purple = 3,
    Orange = 4,
    Red = 5,
    Pink = 6,
    Rainbow = 7,
    black = 253,
    Locked = 254,
    Null = 255,
}

public record struct BPT_RANGE(int nMin, int nMax);

/// <summary>One attribute of an item kind: the attribute id, its three value ranges and its growth id.</summary>
public struct BPT_EQUIP_BASEATTR
{
    public ushort nAttrib;
    public BPT_RANGE[] aryRange;
    public int growID;
}

public record struct BPT_EQUIP_REQATTR(KE_ITEM_REQUIREMENT eType, int nValue);

/// <summary>The table record of every item kind; made by its table's loader and never changed afterwards.</summary>
public class BASICPROP_BASEDATA
{
    public const int ExtParamCount = 20;

    public int[] aryExtParam = new int[ExtParamCount];
    public string szName = string.Empty;
    public string szKind = string.Empty;
    public string szClass = string.Empty;
    public ItemIndex itemIndex;
    public int nBindType;
    public int nPriceType;
    public int nPrice;
    public string szNameColor = string.Empty;
    public string szIconImage = string.Empty;
    public string szIntro = string.Empty;
    public int mPropQuality;
    public int nRefineLevelLimit;
    public int nEnhanceLimit;
    public int nSuiteId;

    public virtual bool IsEquipment() => false;

    public BASICPROP_EQUIPMENT? ToEquipment() => this as BASICPROP_EQUIPMENT;
}

/// <summary>Script items, gems and other stackable kinds.</summary>
public class BASICPROP_OTHER : BASICPROP_BASEDATA
{
    public int nStackMax;
    public int nReqLevel;
}

public sealed class BASICPROP_GEM : BASICPROP_OTHER
{
    public BPT_EQUIP_BASEATTR[] aryBasic = [];
    public ITEM_EQUIP_DETAILTYPE[] arySlotEquipPos = [];
    public bool bOnlyOne;
}

public sealed class BASICPROP_EQUIPMENT : BASICPROP_BASEDATA
{
    public BPT_EQUIP_BASEATTR[] aryBasic = [];
    public BPT_EQUIP_BASEATTR[] aryColor = [];
    public BPT_EQUIP_REQATTR[] aryReq = [];
    public WeaponParticularType WeaponType;
    public int nRaNum;
    public int nRANumLimit;
    public int nRALevelID;
    public int nRATypeID;
    public int nRATypeID2;
    public BPT_RANGE openSlot;
    public BPT_RANGE slotNum;
    public string szSkillDec = string.Empty;
    public int[,] aryEquipRecoverCurrency = new int[2, 2];
    public CommonMaterialData? StuffMaterial;
    public bool IsFake;
    public string[]? Abilities;

    public override bool IsEquipment() => true;

    /// <summary>No table gives equipment additional magics, so the list is empty.</summary>
    public IReadOnlyList<MagicAttrib> GetAdditionalMagics() => ItemSetting.GetEquipItemAdditonalMagics(itemIndex);
}

/// <summary>A row of "gemid": one gem id with its item kind and drawing data.</summary>
public sealed class GemIdData
{
    public int nGemID;
    public string szName = string.Empty;
    public string ShowDesc = string.Empty;
    public ItemIndex mGemIndex;
    public int nRandGroup;
    public int nLevel;
    public int nMagicGroup;
    public int nWeight;
    public int nNeedPlayerLevel;
    public int nRandValue;
    public int nIsShow;
    public List<CommonMaterialData> ChangeCost = new();
    public List<string> NeedSkillList = new();
}

/// <summary>A row of "refineLevelCost": what one refine level of an equipment detail type costs.</summary>
public sealed class EquipUpLevelInfo
{
    public int mType;
    public int Level;
    public CurrencyData? Cost;
    public CommonMaterialData? CostItem;
}

/// <summary>A row of "equipcompose".</summary>
public sealed class EquipComposeData
{
    public ItemIndex FromEquipIndex;
    public ItemIndex TargetEquipIndex;
    public int NeedNum;
    public ItemIndex[] MaterialIndexs = [];
    public string MaterialDesc = string.Empty;
}
