using yvLockstep;

namespace Client.Dungeon.Settings;

/// <summary>A pet as the scripts describe it; members the scripts leave alone keep these defaults.</summary>
public sealed class PetSetting
{
    /// <summary>The player's task values of this group hold the pet ids of the two pet slots.</summary>
    public const ushort TaskGroupId = 4096;

    public static readonly ushort[] PetTaskIds = [3, 4];

    public int PetId = 1;

    public string Name = "宠物名";

    public int MonsterId = 2001;

    public string AIBehaviour = "Pet001";

    public List<string> Abilities = ["pet01_1", "pet01_2", "pet01_3"];

    public string AssetBundleName = "model/pet/pet01";

    public string AssetName = "pet01";

    public FScalar MoveSpeed = FScalar.FromRaw(5 * 1024);

    public LuaLong Attack = 20;

    public string ResType = "pet01";

    public Dictionary<int, int> PetAttributes = [];
}
