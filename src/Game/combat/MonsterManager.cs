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
public static class MonsterManager
{
    private const string BornEffectName = "MonsterBornEffect";

    /// <summary>"Generic" (any case) is the plain AI, "HeroTurret" (any case) the turret's; other names are script AIs.</summary>
    public static LMonsterAI MakeAI(LGameObject go, string name, MonsterType type)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (string.Equals(name, "Generic", StringComparison.InvariantCultureIgnoreCase))
        {
            return go.AddComponent<LMonsterAI>();
        }

        if (string.Equals(name, "HeroTurret", StringComparison.InvariantCultureIgnoreCase))
        {
            return go.AddComponent<LMonsterAIHeroTurret>();
        }

        return type == MonsterType.HeroMinion ? go.AddComponent<LMonsterAIHeroMinionScript>() : go.AddComponent<LMonsterAIScript>();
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
        var go = new LGameObject(BornEffectName);
        go.transform.position = position;
        var effect = go.AddComponent<LMonsterBornEffect>();
        effect.BornEffectTime = frames > 0 ? frames : (int)(2 * LTime.targetFrameRate / 3);

        var viewObject = GameClientDL.NewGameObject(BornEffectName);
        viewObject.Transform.Position = new Vector3(position.x.ToFloat(), position.y.ToFloat(), 0f);
        var view = viewObject.AddComponent<VMonsterBornEffect>();
        view.BundleName = bundleName;
        view.AssetName = assetName;
        view.Logic = effect;
        effect.View = view;
    }
}
