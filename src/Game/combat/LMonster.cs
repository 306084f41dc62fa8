/*
 * Ties a logic object to the room as a monster, from its spawn data to its removal. Init stores
 * the record and must run before a death is handled, because the monster's type is read from
 * Setting. Each frame Update turns the monster and checks whether a boss has to rage. Its end
 * arrives through the two handler delegates: both paths switch the collider off, take the object
 * out of the room blackboard by its instance id and destroy it, while a death also counts the kill
 * and pays out drops. AddExp stands apart as a static step on a hero's run record, used here by
 * the experience drop.
 */
using Client.Ai.Monster;
using Client.Core.Script;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Presentation;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// Makes a logic object a monster of the room: its record and drops, its wave, air-wall and death-trigger groups, and
/// what happens when its life dies (bookkeeping, drops, experience, mana) or disappears (bookkeeping only).
/// </summary>
public sealed class LMonster : LBehavior, IWorldDigestSource
{
    public const int LevelUpEvent = 10;
    public const ushort ExpBonusAttribute = 98;

    /// <summary>The ability event of a boss whose room's rage time has run out.</summary>
    public const int RageEvent = 18;

    /// <summary>The most experience orbs one death drops: one a point.</summary>
    public const int MostExpOrbs = 4;
    /// <summary>
    /// A counted state of LLife; while its count is above 0, AutoLookScale leaves the facing alone.
    /// </summary>
    private const string StunState = "Stun";

    public int MonsterId;
    public MonsterSetting? Setting;
    public int LingQiDrop;
    public int LootDropId;
    public int LootDropCount;
    public IReadOnlyList<uint> LootRandomValues = [];
    public int LootDropId2;
    public int LootDropCount2;
    public IReadOnlyList<uint> LootRandomValues2 = [];
    /// <summary>
    /// A value of 0 or less falls back to the room's MonsterExp in DropExp; Mp falls back to
    /// MonsterMp in the same way.
    /// </summary>
    public int Exp;
    public int Mp;
    /// <summary>
    /// The key under which ClearBBVariable looks for the monster's wave; with a wrong index the
    /// monster would stay listed in its real wave after its end.
    /// </summary>
    public int WaveIndex;
    /// <summary>
    /// Empty means no group; otherwise the monster's end lowers that group's counter by one.
    /// DeathTrigger follows the same rule.
    /// </summary>
    public string AirWallGroup = string.Empty;
    public string DeathTrigger = string.Empty;
    /// <summary>
    /// May be null: each use in this class checks for it, so the logic runs without a view.
    /// </summary>
    public VMonster? View;
    public LCircleCollider2D? collider;
    public NumGateItemData? NumGateData;
    public string? BornAnimation;
    public int BornAnimationTime;
    public bool ShowModel = true;
    public bool ShowMoveEffect = true;
    public bool ShowShadow = true;
    /// <summary>
    /// Set at the first rage and not cleared in this class, which keeps RageEvent to a single
    /// firing.
    /// </summary>
    private bool _raged;

    public LMonster()
    {
        // Made with the monster, so that a birth joins them to the life without making any: a monster made ahead of
        // its birth brings them along.
        DiedHandler = Died;
        DisappearedHandler = Disappeared;
    }

    /// <summary><see cref="Died"/> for the monster's life to raise, made once with the monster.</summary>
    public Action DiedHandler { get; private set; }

    /// <summary><see cref="Disappeared"/> for the monster's life to raise, made once with the monster.</summary>
    public Action DisappearedHandler { get; private set; }

    /// <summary>A copy's handlers are its own.</summary>
    public override LComponent Clone()
    {
        var copy = (LMonster)base.Clone();
        // A delegate keeps the instance it was made on, so a handler merely carried over from the
        // source would run the source monster's death instead of the copy's.
        copy.DiedHandler = copy.Died;
        copy.DisappearedHandler = copy.Disappeared;
        return copy;
    }

    public LAbilityContainer? AbilityContainer => GetComponent<LAbilityContainer>();

    public LLife? Life => GetComponent<LLife>();

    public LMonsterAI? MonsterAI => GetComponent<LMonsterAI>();

    public LMonsterAIScript? MonsterAIScript => GetComponent<LMonsterAIScript>();

    /// <summary>Whether the monster's AI lets it turn now; false without an AI.</summary>
    public bool CanChangeLookForward => MonsterAI is { CanChangeLookForward: true };

    private MonsterType Type => RequireSetting().Type;

    /// <summary>
    /// Without a transform this gives the origin, so drops would be placed from there rather than
    /// fail.
    /// </summary>
    private FVector2 Position => transform?.position ?? FVector2.zero;

    /// <summary>
    /// The drop fields have to be stored before SetUpNumGate, which reads the first drop group.
    /// Call this before AddCollider: the scale set here is the one the collider's size is worked
    /// out from.
    /// </summary>
    public void Init(
        int monsterId, MonsterSetting setting, int lingQiDrop, int lootDropId, int lootDropCount, IReadOnlyList<uint> lootRandomValues,
        int exp, int mp, int lootDropId2, int lootDropCount2, IReadOnlyList<uint> lootRandomValues2)
    {
        MonsterId = monsterId;
        Setting = setting ?? throw new ArgumentNullException(nameof(setting));
        LingQiDrop = lingQiDrop;
        LootDropId = lootDropId;
        LootDropCount = lootDropCount;
        LootRandomValues = lootRandomValues ?? [];
        Exp = exp;
        Mp = mp;
        LootDropId2 = lootDropId2;
        LootDropCount2 = lootDropCount2;
        LootRandomValues2 = lootRandomValues2 ?? [];
        // A blank ResType, a type without a table row or a missing transform leaves the scale as
        // it stands.
        if (!string.IsNullOrWhiteSpace(setting.ResType) && ResTypeSetting.GetResTypeData(setting.ResType) is { } row && transform is { } t)
        {
            // Table scales are read once at creation and converted like every script number, so that the peers of a
            // multi-player run get the same bits whatever their floating point.
            t.scale = new FVector2(LuaHelper.GetFScalar(row.ScaleX, false), LuaHelper.GetFScalar(row.ScaleY, false));
        }

        BornAnimation = null;
        BornAnimationTime = 0;
        SetUpNumGate();
    }

    /// <summary>
    /// Bakes the object's present scale into the circle; a later change of scale is not followed
    /// here. Call it once per monster, as DisableCollider reaches only the collider stored last.
    /// </summary>
    public void AddCollider(FScalar radius, FVector2 center)
    {
        var go = gameObject ?? throw new InvalidOperationException("a collider is added to a monster on its logic object");
        var scale = go.transform.scale;
        if (scale != FVector2.one)
        {
            center = new FVector2(center.x * scale.x, center.y * scale.y);
            // A circle cannot stretch by axis, so the smaller scale decides: at scale (2, 1.5) a
            // radius of 1 becomes 1.5, while a center of (1, 1) becomes (2, 1.5).
            radius *= FScalar.Min(scale.x, scale.y);
        }

        collider = go.AddComponent<LCircleCollider2D>();
        // A mirrored axis has a negative scale, which turns the product negative: radius 1 at
        // scale (-1, 1) gives -1, stored as 1.
        collider.radius = FScalar.Abs(radius);
        collider.center = center;
    }

    public void Died()
    {
        // Read first, so that a monster without a record throws before any count or list has
        // changed.
        var type = Type;
        if (RoomCtx.PlayerHero?.Storage is { } hero)
        {
            if (type == MonsterType.Boss)
            {
                hero.KillBossCount++;
            }
            else if (type == MonsterType.Creeps)
            {
                hero.KillMonsterCount++;
            }
        }

        DisableCollider();
        ClearBBVariable();
        // A hero's minion leaves nothing. Other types may drop orbs and loot, but only creeps and
        // bosses go on to give experience and mana.
        if (type != MonsterType.HeroMinion)
        {
            DropLingQi();
            DropLoot(LootDropId, LootDropCount, LootRandomValues);
            DropLoot(LootDropId2, LootDropCount2, LootRandomValues2);
        }

        if (type is MonsterType.Creeps or MonsterType.Boss)
        {
            DropExp();
            DropMp();
        }

        // Last, because the drops above still read the object's position and its life's element.
        DestroyObject();
    }

    /// <summary>
    /// No kill is counted and nothing drops, yet the group counters still go down, so a
    /// disappearance can also set off a death-trigger group.
    /// </summary>
    public void Disappeared()
    {
        DisableCollider();
        ClearBBVariable();
        DestroyObject();
    }

    /// <summary>A view of a room's pool that waits for this object to go is handed back now, not at the next birth.</summary>
    public override void OnDestroy() => View?.LogicEnded();

    public override void Update()
    {
        AutoLookScale();
        RageWhenDue();
    }

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("MonsterId", MonsterId);
        writer.Field("WaveIndex", WaveIndex);
        writer.Field("BornAnimationTime", BornAnimationTime);

        // Only rooms with a rage time ever set it, so rooms without one keep their digest as it was.
        if (_raged)
        {
            writer.Field("Raged", _raged);
        }
    }

    /// <summary>The simulated frame from which a boss rages in a room whose rage time is that many seconds; none without one.</summary>
    public static long? RageFrame(int kuangBaoTime) => kuangBaoTime > 0 ? (long)kuangBaoTime * LTime.targetFrameRate : null;

    /// <summary>Faces the current target, or the way the monster moves when it has none.</summary>
    public void LookScale()
    {
        var life = Life;
        if (life is null || transform is not { } own)
        {
            return;
        }

        var target = AbilityContainer?.target;
        // A dead target, or one without a transform, counts as none. A monster at x 5 with its
        // target at x 3 gets -2 and looks left; exactly 0 keeps the present facing.
        var dx = target is { IsDead: false, transform: { } t } ? (t.position - own.position).x : GetComponent<LMovement>()?.Dir.x ?? FScalar.zero;
        if (dx > FScalar.zero && life.LookDir != FVector2.right)
        {
            life.LookDir = FVector2.right;
        }
        else if (dx < FScalar.zero && life.LookDir != FVector2.left)
        {
            life.LookDir = FVector2.left;
        }
    }

    public void LookTarget() => View?.LookScale();

    public void SetAimed(bool aimed) => View?.SetAimed(aimed);

    /// <summary>
    /// The names are kept only on the view, so a call made while View is null is lost. The two
    /// methods after this one work alike for their own phases.
    /// </summary>
    public void ChangeToPreSpell(string animationName, bool loop)
    {
        if (View is { } view)
        {
            view.PreSpellAnimation = animationName;
            view.PreSpellAnimationLoop = loop;
        }
    }

    public void ChangeToSpelling(string animationName, bool loop)
    {
        if (View is { } view)
        {
            view.SpellingAnimation = animationName;
            view.SpellingAnimationLoop = loop;
        }
    }

    public void ChangeToPostSpell(string animationName, bool loop)
    {
        if (View is { } view)
        {
            view.PostSpellAnimation = animationName;
            view.PostSpellAnimationLoop = loop;
        }
    }

    public void StopSpell()
    {
        if (View is { } view)
        {
            view.PreSpellAnimation = view.SpellingAnimation = view.PostSpellAnimation = null;
            view.PreSpellAnimationLoop = view.SpellingAnimationLoop = view.PostSpellAnimationLoop = false;
        }
    }

    /// <summary>Adds experience (raised by the hero's attribute 98, in ten-thousandths) and levels the hero up through the run's table.</summary>
    public static void AddExp(SHero hero, int exp)
    {
        ArgumentNullException.ThrowIfNull(hero);
        int level = (int)hero.Level.Value;
        // A hero without a life or attribute set simply gets no bonus; a negative bonus is ignored
        // too, so it cannot reduce the gain.
        var bonus = hero.Life?.Attribute?.GetValue(ExpBonusAttribute) ?? LuaLong.Zero;
        if (bonus > LuaLong.Zero)
        {
            // With 200 points and a bonus of 1500 the factor is 11500 ten-thousandths, which gives
            // 230.
            exp = (int)(LuaLong.FromInt32(exp) * new Fraction(bonus.Value + Fraction.Denominator)).Value;
        }

        if (exp <= 0)
        {
            return;
        }

        // Exp holds only what was gathered since the last level, so the sum is compared with the
        // current level's requirement and not with a running total.
        long total = exp + hero.Exp.Value;
        if (total <= 0)
        {
            return;
        }

        var table = RoomCtx.Dungeon?.Setting?.HeroLevelUpExps;
        // A level without a row discards the whole gain: the record is written only after the loop
        // below.
        if (table is null || !table.TryGetValue(level, out int need))
        {
            Log.Error("Get HeroLevelUp setting failed. Level = [{0}", level);
            return;
        }

        if (need <= 0)
        {
            Log.Error("Invalid nextLevelExp [{0}]", need);
            return;
        }

        int newLevel = level;
        // Each pass pays for one level. With requirements 100, 150 and 200 for levels 3, 4 and 5,
        // a level 3 hero with a total of 280 pays 100, then 150, and ends at level 5 with 30 left
        // and 200 still to reach.
        while (need <= total)
        {
            newLevel++;
            total -= need;
            if (!table.TryGetValue(newLevel, out need))
            {
                // The new level has no row, so the climb ends there; NextLevelExp becomes 0 and
                // the remainder stays in Exp.
                need = 0;
                break;
            }
        }

        hero.Level = LuaLong.FromInt32(newLevel);
        hero.LevelAdded += newLevel - level;
        hero.NextLevelExp = need;
        hero.Exp = LuaLong.FromInt32((int)total);
        // One event is raised however many levels were gained, and only after the record is
        // written, so its handlers read the new level.
        if (newLevel > level)
        {
            hero.AbilityContainer?.LuaContainer?.TriggerEvent(LevelUpEvent, null);
        }
    }

    private void AutoLookScale()
    {
        if (MonsterAI is { } ai && ai.CanChangeLookForward && Life is { } life && !life.IsInState(StunState))
        {
            LookScale();
        }
    }

    // A boss rages once, at the first simulated frame of the room's rage time, whether or not any client draws its bar.
    private void RageWhenDue()
    {
        // Tests Setting by pattern instead of through Type, so an Update before Init returns
        // quietly where Type would throw.
        if (_raged || Setting is not { Type: MonsterType.Boss } || Life is not { IsDead: false })
        {
            return;
        }

        // No room, or a rage time of 0, gives no frame and so no rage. At 30 frames a second, 60
        // seconds fall due at frame 1800; a boss born later than that rages at its first update.
        if (RageFrame(RoomCtx.Room?.Setting.KuangBaoTime ?? 0) is not { } due || LTime.frameIndex < due)
        {
            return;
        }

        // Set before the event, so that a handler leading back here cannot raise it twice.
        _raged = true;
        AbilityContainer?.TriggerEvent(RageEvent, null);
    }

    private void SetUpNumGate()
    {
        // Takes the same id, count and random values that Died later passes to DropLoot for the
        // first group. Only the first loot rolled is looked at; unless it is a gate type,
        // NumGateData stays as it was.
        var loots = MonsterLootSettingManager.Instance.RandMonsterLoots(LootDropId, LootDropCount, LootRandomValues);
        if (loots.Count > 0 && LootSettingManager.Instance.GetLootSetting(loots[0]) is { Type: >= (int)LootType.GateSkill and <= (int)LootType.GateExp } loot)
        {
            NumGateData = new NumGateItemData();
            LootManager.SetNumGateData(loot, NumGateData);
        }
    }

    private void ClearBBVariable()
    {
        var blackboard = RoomCtx.RoomBlackboard;
        var go = gameObject;
        // Without a blackboard or an object nothing is removed, and the group counters are not
        // lowered either.
        if (blackboard is null || go is null)
        {
            return;
        }

        uint key = go.GetInstanceID();
        blackboard.Lives.Remove(key);
        switch (Type)
        {
            case MonsterType.HeroTower:
                blackboard.HeroTowers.Remove(key);
                break;
            case MonsterType.HeroMinion:
                blackboard.HeroMinions.Remove(key);
                break;
            default:
                // Any other type may be listed under either collection, so the key is taken out of
                // both.
                blackboard.Monsters.Remove(key);
                blackboard.Destroyables.Remove(key);
                if (blackboard.Waves.TryGetValue(WaveIndex, out var wave))
                {
                    wave.Remove(key);
                }

                break;
        }

        if (!string.IsNullOrEmpty(AirWallGroup) && blackboard.AirWallCounter.TryGetValue(AirWallGroup, out int walls))
        {
            blackboard.AirWallCounter[AirWallGroup] = walls - 1;
        }

        if (!string.IsNullOrEmpty(DeathTrigger) && blackboard.DeathTriggerCounter.TryGetValue(DeathTrigger, out int left))
        {
            // A counter of 2 goes to 1 at the first end and to 0 at the second, which queues the
            // group. It has to start at the group's size, since every further end below 1 would
            // queue the group again.
            blackboard.DeathTriggerCounter[DeathTrigger] = --left;
            if (left < 1)
            {
                AddDeathTriggerMonsters(DeathTrigger);
            }
        }
    }

    // The group spawns once its slowest born effect has played, and never sooner than two thirds of a second.
    private static void AddDeathTriggerMonsters(string group)
    {
        if (RoomCtx.Room is not { RoomBlackboard: { } blackboard } room || !room.Setting.DeathTriggerMonsters.TryGetValue(group, out var list))
        {
            return;
        }

        // In frames: 20 at 30 frames a second. Born effects of 12 and 45 frames then give a delay
        // of 45, while one of 12 alone leaves it at 20.
        int delay = (int)(2 * LTime.targetFrameRate / 3);
        foreach (var born in list)
        {
            if (born.BornEffectTime > 0 && born.BornEffectTime > delay)
            {
                delay = born.BornEffectTime;
            }
        }

        // The monsters are filed under the later frame and their effects under the present one, so
        // the effect shows before the monster stands there. Both keys use the room's own frame
        // counter, not LTime.frameIndex.
        DungeonRoomBlackboard.ListAt(blackboard.DeathTriggerMonsters, room.FrameCounter + delay).AddRange(list);
        DungeonRoomBlackboard.ListAt(blackboard.DeathTriggerMonsterEffects, room.FrameCounter).AddRange(list);
    }

    private void DropLingQi()
    {
        if (RoomCtx.DungeonBlackboard?.CurrentRoomRandomSetting is not { } roomRandom || RoomCtx.RoomBlackboard is not { } blackboard)
        {
            return;
        }

        int element = Element();
        if (element <= 0 || LingQiDrop < 1 || blackboard.LingQiDropped >= roomRandom.LingQiDropMax)
        {
            return;
        }

        // Drawn only after the checks above have passed. Drawing earlier would use up numbers of
        // this generator and shift its later results.
        if (GameClientDL.Instance.LingQiRng.BoundedRandom(10001) <= LingQiDrop)
        {
            blackboard.LingQiDropped++;
            CurrencyItemManager.CreateLingQi(Position, element);
        }
    }

    /// <summary>
    /// An orb rolled as loot skips the LingQiDrop chance and the room's limit, but still counts
    /// towards that limit and so can use up the room for later chance drops.
    /// </summary>
    private void DropLingQiByLoot()
    {
        int element = Element();
        if (element > 0 && RoomCtx.RoomBlackboard is { } blackboard)
        {
            blackboard.LingQiDropped++;
            CurrencyItemManager.CreateLingQi(Position, element);
        }
    }

    private void DropLoot(int id, int count, IReadOnlyList<uint> values)
    {
        if (id <= 0 || count <= 0)
        {
            return;
        }

        var p = Position;
        var loots = MonsterLootSettingManager.Instance.RandMonsterLoots(id, count, values);
        foreach (int lootId in loots)
        {
            if (lootId <= 0)
            {
                continue;
            }

            // Drawn before the loot's type is known, so each positive id uses two random numbers
            // even when the point goes unused. Moving it below the type checks would change the
            // results that follow.
            var point = ScatterPoint(p);
            var setting = LootSettingManager.Instance.GetLootSetting(lootId);
            if (setting?.Type == (int)LootType.LingQi)
            {
                DropLingQiByLoot();
                continue;
            }

            // These lie at the monster's exact position and carry the gate data; they are not
            // entered in the blackboard's Loots here. An id without a setting passes both type
            // checks and goes on to the ordinary drop.
            if (setting?.Type > 1000)
            {
                LootManager.CreateLoot(lootId, p, NumGateData);
                continue;
            }

            if (LootManager.DropLoot(lootId, point) is { gameObject: { } lootObject } loot)
            {
                // Keyed by the loot object's instance id, the key LLoot uses to take itself out
                // when picked up.
                RequireBlackboard().Loots[lootObject.GetInstanceID()] = loot;
            }
            else
            {
                Log.Error("Monster create loot failed. MonsterId = {0}, LootId = {1}.", gameObject?.GetInstanceID() ?? 0, lootId);
            }
        }
    }

    private void DropExp()
    {
        int exp = Exp > 0 ? Exp : RoomCtx.Room?.Setting.MonsterExp ?? 0;
        if (exp <= 0)
        {
            return;
        }

        if (RoomCtx.PlayerHero?.Storage is { } hero)
        {
            // The hero is paid at once; the orbs below are created from a position alone and carry
            // no amount.
            AddExp(hero, exp);
        }

        var p = Position;
        // Counts the points before the hero's bonus: 2 points give 2 orbs, 10 give 4. Each orb
        // costs two draws of the run's generator.
        for (int i = Math.Min(exp, MostExpOrbs); i > 0; i--)
        {
            CurrencyItemManager.CreateExp(ScatterPoint(p));
        }
    }

    private void DropMp()
    {
        int mp = Mp > 0 ? Mp : RoomCtx.Room?.Setting.MonsterMp ?? 0;
        if (mp <= 0 || RoomCtx.RoomBlackboard is not { } blackboard)
        {
            return;
        }

        foreach (var hero in blackboard.Heroes.Values)
        {
            // Every hero in the room gets the full amount, whoever made the kill; AddMP caps it at
            // that hero's maximum.
            hero.GetComponent<LLife>()?.AddMP(LuaLong.FromInt32(mp));
        }
    }

    // Two draws of the run's generator, x first, each within one unit of p and kept inside the map.
    private static FVector2 ScatterPoint(FVector2 p)
    {
        var random = GameClientDL.Instance.Random ?? throw new InvalidOperationException("a monster drops only in a run with its generator");
        var x = random.NextFScalar(p.x - FScalar.one, p.x + FScalar.one);
        var y = random.NextFScalar(p.y - FScalar.one, p.y + FScalar.one);
        var size = RequireBlackboard().MapSize;
        // Beside the left edge, with p.x at 0.4, a draw of -0.3 becomes 0.
        return new FVector2(FScalar.Clamp(x, FScalar.zero, size.x), FScalar.Clamp(y, FScalar.zero, size.y));
    }

    /// <summary>
    /// Without a life or attribute set this is 0, which both orb drops take as no orb.
    /// </summary>
    private int Element() => Life?.Attribute?.Element ?? 0;

    private void DisableCollider()
    {
        if (collider is not null)
        {
            collider.enabled = false;
        }
    }

    private void DestroyObject()
    {
        if (gameObject is { } go)
        {
            Destroy(go);
        }
    }

    private MonsterSetting RequireSetting() => Setting ?? throw new InvalidOperationException("a monster is used before Init");

    private static DungeonRoomBlackboard RequireBlackboard() =>
        RoomCtx.RoomBlackboard ?? throw new InvalidOperationException("a monster drops only in an initialised room");
}
