using yvLockstep;

namespace Client.Dungeon.Settings;

/// <summary>
/// A monster record, converted once from the scripts or made from a pet, and shared by every monster created from it.
/// It does not change after conversion: a boss whose maximum HP the scripts give is made from a copy (<see cref="WithHp"/>),
/// so later monsters of the same id and level keep the record's own HP.
/// </summary>
public sealed class MonsterSetting
{
    public int Id;

    public string? Name;

    public MonsterType Type;

    public string? AssetBundleName;

    public string? AssetName;

    public string? MarkerSprite;

    public FScalar ColliderRadius;

    public FVector2 ColliderCenter;

    /// <summary>Above 0: the monster is also an obstacle of that level.</summary>
    public int Obstacle;

    public FScalar MoveSpeed;

    public FScalar Vision;

    public FScalar PatrolRadius;

    public int DodgeFrames;

    public FScalar DodgeRadius;

    public int BornFrames;

    /// <summary>"Generic", "HeroTurret" or the name of a script AI.</summary>
    public string? AIBehaviour;

    public List<string> Abilities = [];

    public List<string> Modifiers = [];

    public LuaLong Hp;

    public LuaLong Attack;

    public string? ResType;

    /// <summary>The view acts on "R" and "D".</summary>
    public string? DeadEffect;

    public string? HeadIcon;

    /// <summary>Knock-back resistance: 100 or more ignores it, less takes the rest of 100 percent.</summary>
    public int Weight;

    public int TotalSegment;

    public int Element;

    /// <summary>Applied only when above 0.</summary>
    public LuaLong DmgRV;

    /// <summary>Applied only when above 0.</summary>
    public LuaLong DmgRP;

    /// <summary>Extra attributes by attribute id; a pet's record shares the pet's map.</summary>
    public Dictionary<int, int> Attributes = [];

    private string? _objectName;
    private string? _objectNameOf;

    /// <summary>The name of the logic and view objects of a monster of this record: "Monster:" and its name, made once per name.</summary>
    public string ObjectName
    {
        get
        {
            if (_objectName is null || !ReferenceEquals(_objectNameOf, Name))
            {
                (_objectName, _objectNameOf) = ("Monster:" + Name, Name);
            }

            return _objectName;
        }
    }

    /// <summary>The uncached record of a companion created from a pet: life 100, the smallest body, fixed AI ranges.</summary>
    public static MonsterSetting FromPet(PetSetting pet)
    {
        ArgumentNullException.ThrowIfNull(pet);
        return new MonsterSetting
        {
            Id = pet.MonsterId,
            Type = MonsterType.HeroMinion,
            AssetBundleName = pet.AssetBundleName,
            AssetName = pet.AssetName,
            ColliderRadius = FScalar.FromRaw(1),
            MoveSpeed = pet.MoveSpeed,
            Vision = FScalar.FromRaw(15 * 1024),
            PatrolRadius = FScalar.FromRaw(3 * 1024),
            DodgeFrames = 1,
            DodgeRadius = FScalar.FromRaw(3 * 1024),
            BornFrames = 1,
            AIBehaviour = pet.AIBehaviour,
            Abilities = [.. pet.Abilities],
            Hp = 100,
            Attack = pet.Attack,
            ResType = pet.ResType,
            Attributes = pet.PetAttributes,
        };
    }

    /// <summary>A copy with another HP; the lists and maps are shared, as they are among the monsters made from the record.</summary>
    public MonsterSetting WithHp(LuaLong hp)
    {
        var copy = (MonsterSetting)MemberwiseClone();
        copy.Hp = hp;
        return copy;
    }
}
