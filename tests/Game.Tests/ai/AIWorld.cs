using Client.Ai.Monster;
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Tests.Ai.Tasks;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Ai.Tasks.TaskWorld;

namespace Client.Tests.Ai;

/// <summary>
/// A task world with generic-AI monsters stepped by hand: the container lists one ability "bite" (index 10) whose
/// phase times the test sets, records the calls it gets and reports Spelling while its "spelling" flag is set.
/// </summary>
public sealed class AIWorld : IDisposable
{
    private const string Container = """
        c.calls = ''
        function c:PreSpellAbilityByIndex(i) self.calls = self.calls .. 'pre' .. i .. ';' end
        function c:SpellAbilityByIndex(i) self.calls = self.calls .. 'spell' .. i .. ';' return true end
        function c:BreakSpell() self.calls = self.calls .. 'break;' end
        """;

    public AIWorld(SampleBundles bundles) => Tasks = new TaskWorld(bundles);

    /// <summary>Monsters in a task world that another fixture made and disposes.</summary>
    public AIWorld(TaskWorld tasks) => Tasks = tasks;

    public TaskWorld Tasks { get; }

    public MonsterAbilityData Bite { get; } = new();

    /// <summary>A generic AI on a monster at a point with speed, born time and the "bite" ability of the given Lua flags.</summary>
    public LMonsterAI Monster(FVector2 at, int speed = 2, int bornTime = 0, string abilityFlags = "", int vision = 10, int dodgeFrames = 2) =>
        Monster<LMonsterAI>(at, speed, bornTime, abilityFlags, vision, dodgeFrames);

    /// <summary>An AI of that class set up as <see cref="Monster(FVector2, int, int, string, int, int)"/> does.</summary>
    public T Monster<T>(FVector2 at, int speed = 2, int bornTime = 0, string abilityFlags = "", int vision = 10, int dodgeFrames = 2, string behaviour = "")
        where T : LMonsterAI, new()
    {
        var fighter = Tasks.Fighter("monster", at, team: 2, monster: true);
        fighter.Movement.Speed = FScalar.FromInt32(speed);
        var monster = fighter.Object.GetComponent<LMonster>()!;
        monster.View = new Engine.Core.GameObject("view").AddComponent<VMonster>();
        monster.View.model = new Engine.Core.GameObject("model");
        var ai = fighter.Object.AddComponent<T>();
        ai.BornAnimationTime = bornTime;
        ai.Vision = FScalar.FromInt32(vision);
        ai.PatrolRadius = FScalar.FromInt32(3);
        ai.DodgeRadius = FScalar.FromInt32(2);
        ai.DodgeFrames = dodgeFrames;
        ai.AIBehaviourName = behaviour;
        ai.Init();
        ai.AbilityData!.Add("bite", Bite);
        Tasks.Abilities(ai, $"{{ AbilityKey = 'bite', IsManual = false, SpellRange = 2.0, CanSpell = function() return true end{abilityFlags} }}");
        Tasks.OnAbilities(ai, Container);
        return ai;
    }

    public static string State(LMonsterAI ai) => ai.AIFSM!.CurrentState?.Name ?? "none";

    public static string Phase(LMonsterAI ai) => (ai.AIFSM!.CurrentState as MonsterSpellState)?.InnerGraph?.CurrentState?.Name ?? "none";

    public string Calls(LMonsterAI ai)
    {
        Tasks.OnAbilities(ai, "Calls = c.calls");
        return (string)Tasks.Actors.Lua("Calls")!;
    }

    public void Spelling(LMonsterAI ai, bool spelling) => Tasks.OnAbilities(ai, $"c.Spelling = {(spelling ? "true" : "false")}");

    /// <summary>Steps the AI until it is in that state, at most the given number of updates; the updates taken.</summary>
    public static int UpdateUntil(LMonsterAI ai, string state, int most = 200)
    {
        for (int i = 1; i <= most; i++)
        {
            ai.Update();
            if (State(ai) == state)
            {
                return i;
            }
        }

        throw new Xunit.Sdk.XunitException($"not in {state} after {most} updates but in {State(ai)}");
    }

    public LLife Hero(FVector2 at) => Tasks.Hero("hero", at);

    public static FVector2 At(int x, int y) => Raw(x * 1024, y * 1024);

    public void Dispose() => Tasks.Dispose();
}
