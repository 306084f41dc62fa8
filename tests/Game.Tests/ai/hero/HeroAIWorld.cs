using Client.Ai.Hero;
using Client.Combat;
using Client.Tests.Ai.Tasks;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Ai.Hero;

/// <summary>
/// A task world with heroes, gourds and dharma forms whose AIs run in the frame loop. Abilities are given as
/// (cooldown, castable); each cast is counted per frame on the container's copy.
/// </summary>
public sealed class HeroAIWorld : IDisposable
{
    private const string Range = """
        HuluManger = {}
        function HuluManger.GetHuluSpellRange(kind) return FScalar.FromRaw(HuluRange) end
        HuluRange = 3072
        """;

    public HeroAIWorld(SampleBundles bundles)
    {
        Tasks = new TaskWorld(bundles);
        Actors.Scripts.Scripts.DoString(Range);
    }

    public TaskWorld Tasks { get; }

    public ActorWorld Actors => Tasks.Actors;

    public int FrameCount { get; private set; }

    /// <summary>A hero of the team with its auto-battle, alert 8 and attack 3 unless told otherwise.</summary>
    public (Fighter Fighter, LHeroAI AI) Hero(FVector2 at, int team = 0, int alert = 8, int attack = 3)
    {
        var fighter = Tasks.Fighter("hero", at, team: team);
        Actors.Blackboard.Heroes[fighter.Object.GetInstanceID()] = fighter.Object.AddComponent<LHero>();
        var ai = fighter.Object.AddComponent<LHeroAI>();
        ai.AlertRadius = FScalar.FromInt32(alert);
        ai.AttackRadius = FScalar.FromInt32(attack);
        return (fighter, ai);
    }

    /// <summary>A gourd of the hero at a point with its AI.</summary>
    public LHuluAI Gourd(Fighter hero, FVector2 at)
    {
        var go = new LGameObject("gourd");
        go.transform.position = at;
        go.AddComponent<LHulu>().hero = hero.Object.GetComponent<LHero>();
        return go.AddComponent<LHuluAI>();
    }

    /// <summary>A dharma form of the hero, a fighter of its own whose container casts; its AI idles until called.</summary>
    public (Fighter Fighter, LFaXiangAi AI) Form(Fighter hero, FVector2 at)
    {
        var fighter = Tasks.Fighter("form", at, team: hero.Life.Team);
        fighter.Object.AddComponent<LFaXiang>().hero = hero.Object.GetComponent<LHero>();
        return (fighter, fighter.Object.AddComponent<LFaXiangAi>());
    }

    /// <summary>Abilities 10, 11, … as (SpellCD, castable); casts are logged with their frame on the copy.</summary>
    public static void Abilities(Fighter fighter, params (int SpellCD, bool Castable)[] abilities)
    {
        var indexes = string.Join(", ", abilities.Select((_, i) => (10 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var records = string.Join(", ", abilities.Select((a, i) =>
            $"[{10 + i}] = {{ AbilityKey = 'a{10 + i}', IsManual = false, SpellCD = {a.SpellCD}, castable = {(a.Castable ? "true" : "false")}, CanSpell = function(self) return self.castable end }}"));
        fighter.OnContainer($$"""
            c.AbilityIndexes = { {{indexes}} }
            c.infos = { {{records}} }
            c.casts = {}
            function c:GetAbilityInfoByIndex(i) return self.infos[i] end
            function c:SpellAbilityByIndex(i) self.casts[#self.casts + 1] = Frame .. ':' .. i return true end
            """);
    }

    public static string Casts(Fighter fighter) => (string)fighter.World.Lua($"table.concat({fighter.ContainerPath}.casts, ',')")!;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameCount++;
            Actors.Scripts.Scripts.DoString($"Frame = {FrameCount}");
            Actors.Frame();
        }
    }

    public void Dispose() => Tasks.Dispose();
}
