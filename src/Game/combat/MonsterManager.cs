using System.Buffers;
using System.Numerics;
using Client.Ai.Monster;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Presentation;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Combat;

/// <summary>Turns monster records into monsters of the current room; here, the choice of AI and the spawn effects.</summary>
public static partial class MonsterManager
{
    private const string BornEffectName = BornEffectPool.BornEffectName;
    private const ushort HpAttribute = 2;
    private const ushort AttackAttribute = 4;
    private const ushort DmgRVAttribute = 24;
    private const ushort DmgRPAttribute = 147;
    private static readonly Dictionary<ushort, LuaLong> _noAttribs = new();

    /// <summary>
    /// A fresh life record for a monster: HP and attack scaled by their factors (in ten-thousandths), the damage
    /// values when positive, then the record's own attributes in ascending id order, so every client applies them alike.
    /// </summary>
    public static SLife MakeSLife(MonsterSetting setting, int jingJie, int team, Fraction hpFactor, Fraction attackFactor) =>
        FillSLife(new SLife(), setting, jingJie, team, hpFactor, attackFactor);

    // The record may have been made ahead: its copy exists, nothing has been written to it.
    private static SLife FillSLife(SLife life, MonsterSetting setting, int jingJie, int team, Fraction hpFactor, Fraction attackFactor)
    {
        ArgumentNullException.ThrowIfNull(setting);
        life.Team = team;
        var attribute = life.Attribute ?? throw new InvalidOperationException("a new life record has its attribute set");
        attribute.Init(jingJie, setting.Element, _noAttribs);
        var hp = setting.Hp * hpFactor;
        attribute.ApplyAttrib(HpAttribute, hp);
        life.Hp = hp;
        attribute.ApplyAttrib(AttackAttribute, setting.Attack * attackFactor);
        life.Sp = LuaLong.Zero;
        if (setting.DmgRP > LuaLong.Zero)
        {
            attribute.ApplyAttrib(DmgRPAttribute, setting.DmgRP);
        }

        if (setting.DmgRV > LuaLong.Zero)
        {
            attribute.ApplyAttrib(DmgRVAttribute, setting.DmgRV);
        }

        ApplyInIdOrder(attribute, setting.Attributes);
        return life;
    }

    // The ids are sorted in a lent array, taken before the first write, so a script that changes the record meanwhile
    // changes no order.
    private static void ApplyInIdOrder(LifeAttribute attribute, Dictionary<int, int> attributes)
    {
        int count = attributes.Count;
        if (count == 0)
        {
            return;
        }

        var ids = ArrayPool<int>.Shared.Rent(count);
        try
        {
            attributes.Keys.CopyTo(ids, 0);
            Array.Sort(ids, 0, count);
            for (int i = 0; i < count; i++)
            {
                attribute.ApplyAttrib((ushort)ids[i], LuaLong.FromInt32(attributes[ids[i]]));
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(ids);
        }
    }

    /// <summary>"Generic" (any case) is the plain AI, "HeroTurret" (any case) the turret's; other names are script AIs.</summary>
    public static LMonsterAI MakeAI(LGameObject go, string name, MonsterType type)
    {
        ArgumentNullException.ThrowIfNull(go);
        var ai = AIType(name, type);
        if (ai == typeof(LMonsterAI))
        {
            return go.AddComponent<LMonsterAI>();
        }

        if (ai == typeof(LMonsterAIHeroTurret))
        {
            return go.AddComponent<LMonsterAIHeroTurret>();
        }

        return ai == typeof(LMonsterAIHeroMinionScript) ? go.AddComponent<LMonsterAIHeroMinionScript>() : go.AddComponent<LMonsterAIScript>();
    }

    /// <summary>The class of the AI <see cref="MakeAI"/> adds for the name; none for a blank name, which adds no AI.</summary>
    public static Type? AIType(string? name, MonsterType type)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }

        if (string.Equals(name, "Generic", StringComparison.InvariantCultureIgnoreCase))
        {
            return typeof(LMonsterAI);
        }

        if (string.Equals(name, "HeroTurret", StringComparison.InvariantCultureIgnoreCase))
        {
            return typeof(LMonsterAIHeroTurret);
        }

        return type == MonsterType.HeroMinion ? typeof(LMonsterAIHeroMinionScript) : typeof(LMonsterAIScript);
    }

    /// <summary>Plays the born setting's effect at its born point; a missing point is logged.</summary>
    public static void CreateMonsterBornEffect(MonsterBornSetting born)
    {
        ArgumentNullException.ThrowIfNull(born);
        var point = RoomCtx.RoomBlackboard?.GetBornPoint(born.BornGroup, born.BornPoint);
        if (point is null)
        {
            Log.Error("Can't find born point number \"{0}\": {1}", born.BornGroup, born.BornPoint);
            return;
        }

        CreateMonsterBornEffect(point.BornPosition, born.BornEffectTime, born.BornEffectABName, born.BornEffectAssetName);
    }

    /// <summary>An effect of 0 frames or less lasts two thirds of a second.</summary>
    public static void CreateMonsterBornEffect(FVector2 position, int frames, string? bundleName, string? assetName)
    {
        frames = frames > 0 ? frames : (int)(2 * LTime.targetFrameRate / 3);
        if (RoomCtx.RoomBlackboard?.BornEffects is { } pool)
        {
            pool.Play(position, frames, bundleName, assetName);
            return;
        }

        var go = new LGameObject(BornEffectName);
        go.transform.position = position;
        var effect = go.AddComponent<LMonsterBornEffect>();
        effect.BornEffectTime = frames;

        var viewObject = GameClientDL.Instance.NewGameObject(BornEffectName);
        viewObject.Transform.Position = new Vector3(position.x.ToFloat(), position.y.ToFloat(), 0f);
        var view = viewObject.AddComponent<VMonsterBornEffect>();
        view.BornEffectAbName = bundleName;
        view.BornEffectAssetName = assetName;
        view.Logic = effect;
        effect.View = view;
    }
}
