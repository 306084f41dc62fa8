using Client.Core.Script;
using Client.Core.Script.Binding;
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

    /// <summary>The local player's pets in slot order: each slot's task value above 0 is a pet id the scripts may know.</summary>
    public static PetSetting[] GetAllPetSettings()
    {
        var pets = new List<PetSetting>(PetTaskIds.Length);
        foreach (var taskId in PetTaskIds)
        {
            long petId = Client.Player.Player.me.mTaskValue.GetTaskValue(TaskGroupId, taskId);
            if (petId > 0 && GetPetSetting(unchecked((int)petId)) is { } pet)
            {
                pets.Add(pet);
            }
        }

        return [.. pets];
    }

    /// <summary>The scripts' pet of the id ("Pet.GetPetSetting"), or null.</summary>
    public static PetSetting? GetPetSetting(int petId) => Call<int>("Pet.GetPetSetting", petId);

    /// <summary>
    /// The pets of a hero's two slots in slot order, each asked of "Pet.GetPetSettingByPetData"; an empty slot or one the
    /// scripts do not answer is skipped. The hero factory hands in the run-long hero record's two slots.
    /// </summary>
    public static PetSetting[] GetPetSettingsBySHero(PetData? petData1, PetData? petData2)
    {
        var pets = new List<PetSetting>(2);
        foreach (var slot in (ReadOnlySpan<PetData?>)[petData1, petData2])
        {
            if (slot is not null && Call<PetData>("Pet.GetPetSettingByPetData", slot) is { } pet)
            {
                pets.Add(pet);
            }
        }

        return [.. pets];
    }

    private static PetSetting? Call<T>(string path, T argument)
    {
        using var function = LuaScriptMgr.Instance?.GetLuaMemberInPath<LuaFunction>(path)
            ?? throw new InvalidOperationException($"the script function {path} is missing");
        return function.Invoke<T, PetSetting>(argument);
    }
}
