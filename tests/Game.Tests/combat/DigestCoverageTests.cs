/*
 * Checks that the world digest notices single changes in simulated state and can say where they
 * are. The constructor brings one monster into a cast and another onto patrol, beside a hero and a
 * loot, and registers the generators and the room as extra sources. Each case then records, makes
 * one change without advancing the frame, records again and compares the two. The names in the
 * Changes table must match both the cases in Change and the names the digest reports.
 */
using Client.Tests.Ai;
using Client.Ai.Monster;
using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Ai.AIWorld;

namespace Client.Tests.Combat;

/// <summary>
/// A monster casting at a hero, a loot on the floor, the room's state and the run's generators: one simulated field of
/// each kind changed within a frame changes that frame's digest, and the comparison of the two records names it.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class DigestCoverageTests : IDisposable
{
    private const string RoomSource = "DungeonRoom:room";

    private const string Loots = """
        LuaLootSettingManager = {}
        function LuaLootSettingManager:GetLootSetting(id) return { Id = id, Name = "hp", Type = 1, TriggerAction = "AddHp", Int32Param1 = 10, ColliderRadius = 1024 } end
        """;

    private readonly AIWorld _world;
    private readonly LMonsterAI _monster;
    private readonly LMonsterAI _patrol;
    private readonly LLife _hero;
    private readonly LLoot _loot;

    public DigestCoverageTests(SampleBundles bundles)
    {
        _world = new AIWorld(bundles);
        _world.Tasks.Actors.Scripts.Scripts.DoString(Loots);
        LootSettingManager.Instance.Init();
        LootManager.ResetLuaLootManager();
        // Records are needed besides the digest number, because the comparison reads the fields
        // from them.
        WorldDigest.Enable(records: true);
        // The name given here is the component name that a difference reports, so the table of
        // changes uses the same expressions.
        WorldDigest.Register(nameof(GameClientDL.DungeonRng), GameClientDL.Instance.DungeonRng);
        WorldDigest.Register(nameof(GameClientDL.Random), GameClientDL.Instance.Random!);
        WorldDigest.Register(RoomSource, _world.Tasks.Actors.Blackboard);

        // A long first phase of the cast: the monster stays in it while the test looks.
        _world.Bite.PreSpellTime = 20;
        _monster = _world.Monster(At(5, 5));
        // Far from the hero and with a vision of 1, this monster finds no target and stays on
        // patrol, which gives the test a running behaviour tree.
        _patrol = _world.Monster(At(18, 18), vision: 1);
        _hero = _world.Hero(At(6, 5));
        _loot = LootManager.CreateLoot(1, new FVector2(FScalar.FromInt32(9), FScalar.FromInt32(9)))!;
        _monster.Start();
        UpdateUntil(_monster, LMonsterAI.SpellState);
        // The spell phase case relies on this phase, so a wrong setup fails here and not later as
        // a puzzling digest.
        Assert.Equal(MonsterSpellState.PreSpellState, Phase(_monster));
        _patrol.Start();
        UpdateUntil(_patrol, LMonsterAI.PatrolState);
    }

    public static TheoryData<string, string, string> Changes => new()
    {
        { "a life's HP", nameof(LLife), "HP" },
        { "a movement's direction", nameof(LMovement), "Dir.x" },
        { "an AI state's timer", nameof(LMonsterAI), "PatrolStateTimer" },
        { "a spell phase's frames", nameof(LMonsterAI), "SpellPhaseCounter" },
        { "a behaviour tree's node", nameof(LMonsterAI), "node.status" },
        { "a room counter", RoomSource, "TimeOutCounter" },
        { "a generator's state", nameof(GameClientDL.DungeonRng), "state" },
        { "a seed generator's state", nameof(GameClientDL.Random), "seed" },
        { "a loot's presence", nameof(LGameObject), "id" },
    };

    public void Dispose()
    {
        // The digest and the loot managers outlive the test, so they are reset along with the
        // world.
        WorldDigest.Disable();
        LootSettingManager.Instance.ClearCache();
        LootManager.ResetLuaLootManager();
        _world.Dispose();
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void One_changed_field_changes_the_frame_s_digest_and_the_comparison_names_it(string change, string component, string field)
    {
        var before = Record();
        // Two records of an untouched world must agree; otherwise a later difference could come
        // from the recording itself.
        Assert.Equal(before.Digest, Record().Digest);

        uint owner = Change(change);
        var after = Record();

        // An equal frame number rules out the passing of time as the cause of the new digest.
        Assert.Equal(before.Frame, after.Frame);
        Assert.NotEqual(before.Digest, after.Digest);
        var difference = WorldDigest.Compare(before, after);
        Assert.NotNull(difference);
        // Expected is the side of the earlier record, which still holds the loot's id after the
        // loot is gone.
        Assert.Equal(new DigestKey(owner, component, field), difference.Expected);
        Assert.Contains($"object {owner} {component}.{field}", difference.ToString(), StringComparison.Ordinal);
    }

    private static DigestRecord Record()
    {
        WorldDigest.Record();
        // Copied so that the earlier record can be held beside the one taken after the change.
        return WorldDigest.last!.Copy();
    }

    /// <summary>Makes the change; the id of the object whose field changed, 0 for state outside the logic world.</summary>
    private uint Change(string change)
    {
        switch (change)
        {
            case "a life's HP":
                _hero.HP -= new LuaLong(1);
                return Id(_hero);
            case "a movement's direction":
                _monster.GetComponent<LMovement>()!.Dir = new FVector2(FScalar.FromRaw(333), FScalar.FromRaw(-77));
                return Id(_monster);
            case "an AI state's timer":
                _monster.AIBlackboard!.PatrolStateTimer += 7;
                return Id(_monster);
            case "a spell phase's frames":
                // One update of the AI alone moves the phase counter on by the normal path,
                // without ticking the world's frame.
                _monster.Update();
                return Id(_monster);
            case "a behaviour tree's node":
                var node = ((MonsterAITreeState)_patrol.AIFSM!.CurrentState!).InnerGraph!.AllNodes[^1];
                // The new status is picked from the old one, so it differs whatever the node held.
                node.NodeStatus = node.NodeStatus == Status.Running ? Status.Success : Status.Running;
                return Id(_patrol);
            case "a room counter":
                _world.Tasks.Actors.Blackboard.TimeOutCounter++;
                return 0;
            case "a generator's state":
                // The drawn number is dropped; drawing it is what moves the generator's state.
                GameClientDL.Instance.DungeonRng.Random();
                return 0;
            case "a seed generator's state":
                GameClientDL.Instance.Random!.Next();
                return 0;
            case "a loot's presence":
                // The id is read first, since it is reached through the object about to be
                // destroyed.
                uint loot = Id(_loot);
                _loot.gameObject!.Destory();
                return loot;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, "no such change");
        }
    }

    private static uint Id(LComponent component) => component.gameObject!.GetInstanceID();
}
