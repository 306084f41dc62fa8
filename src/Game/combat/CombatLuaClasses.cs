/*
 * Describes the combat classes to the Lua binding and registers them at start-up. Register calls
 * one builder per class; each returns a LuaClass whose lambdas read arguments from the Lua stack
 * by position, with the object itself in slot 1 for instance calls, and return the number of
 * results. The Call overloads, Field and Listeners at the end carry the patterns the builders
 * share. Script functions attached to events go through ScriptListeners, which hands back on
 * removal the delegate that was added. Tables and functions fetched from the stack are references,
 * so the code that takes one either disposes it or passes it on.
 */
using Client.Core.Script.Binding;
using Client.Dungeon.Settings;
using KeraLua;
using yvLockstep;
using yvMath;
using LuaFunction = Client.Core.Script.Binding.LuaFunction;

namespace Client.Combat;

/// <summary>
/// The combat actors as scripts see them, with the kit classes they are made of: lives and their records, attribute
/// sets, ability containers, hero records, movement and the layer numbers.
/// </summary>
public static partial class CombatLuaClasses
{
    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register()
    {
        // The three bases are held in locals because Inherit needs the LuaClass object itself, and
        // because the list below must register the same objects that the derived classes point to.
        // They are built from the root down, since each one inherits from the one before: a life,
        // for example, reaches the members of LObject through LBehavior and LComponent.
        var lObject = LObjectClass();
        var lComponent = LComponentClass().Inherit(lObject);
        var lBehavior = LBehaviorClass().Inherit(lComponent);
        // A new builder has to be added to this list, with the Inherit call that matches its C#
        // base, or scripts will not get the class from here. The plain records and the static
        // managers stand without a base.
        LuaClassRegistry.Register(
            lObject,
            lComponent,
            lBehavior,
            LGameObjectClass().Inherit(lObject),
            LTransform2DClass().Inherit(lComponent),
            LTimeClass(),
            PCG32RandomClass(),
            LCollider2DClass().Inherit(lBehavior),
            LLifeClass().Inherit(lBehavior),
            SLifeClass(),
            LifeAttributeClass(),
            LAbilityContainerClass().Inherit(lBehavior),
            SAbilityContainerClass(),
            SHeroClass(),
            SMovementClass(),
            LMovementClass().Inherit(lBehavior),
            LGameDLClass().Inherit(lBehavior),
            LLayerClass(),
            MonsterManagerClass(),
            LMonsterClass().Inherit(lBehavior),
            LootManagerClass(),
            LLingQiClass().Inherit(lBehavior),
            LExpClass().Inherit(lBehavior),
            LProjectileClass().Inherit(lBehavior),
            ProjectileDataClass(),
            ProjectileManagerClass(),
            HeroManagerClass(),
            LHeroClass().Inherit(lBehavior));
    }

    /// <summary>
    /// In a script call such as life:Hurt(50), slot 1 is the life and slot 2 the 50, so arguments
    /// are read from 2 on. Amounts pass as LuaLong, not as int, which keeps large values whole.
    /// CastMP gives its result back to the script, while CastSP gives none. Members bound with
    /// Getter alone, such as MaxHP, have no setter here. Handlers of OnHurt, Died, Disappeared and
    /// Revived get no arguments; BeforeHurt functions take the damage and return the value to go on
    /// with.
    /// </summary>
    private static LuaClass LLifeClass() =>
        new LuaClass(nameof(LLife), typeof(LLife))
            .Method(nameof(LLife.Load), (env, lua) => Call<LLife>(env, lua, static (l, env, lua) => l.Load(env.Object<SLife>(lua, 2), env.Value<Fraction>(lua, 3), env.Value<Fraction>(lua, 4))))
            .Method(nameof(LLife.Save), (env, lua) => Life(env, lua, l => l.Save()))
            .Method(nameof(LLife.Hurt), (env, lua) => Call<LLife>(env, lua, static (l, env, lua) => l.Hurt(env.Value<LuaLong>(lua, 2))))
            .Method(nameof(LLife.Cure), (env, lua) => Call<LLife>(env, lua, static (l, env, lua) => l.Cure(env.Value<LuaLong>(lua, 2))))
            .Method(nameof(LLife.Die), (env, lua) => Life(env, lua, l => l.Die()))
            .Method(nameof(LLife.Revive), (env, lua) => Life(env, lua, l => l.Revive()))
            .Method(nameof(LLife.Disappear), (env, lua) => Life(env, lua, l => l.Disappear()))
            .Method(nameof(LLife.BianShen), (env, lua) => Life(env, lua, l => l.BianShen()))
            .Method(nameof(LLife.CoverHp), (env, lua) => Call<LLife>(env, lua, static (l, env, lua) => l.CoverHp(env.Value<LuaLong>(lua, 2))))
            .Method(nameof(LLife.MultiSyncHp), (env, lua) => Call<LLife>(env, lua, static (l, env, lua) => l.MultiSyncHp(env.Value<LuaLong>(lua, 2))))
            .Method(nameof(LLife.ChangeMaxHP), (env, lua) => Call<LLife>(env, lua, static (l, env, lua) => l.ChangeMaxHP(env.Value<LuaLong>(lua, 2))))
            .Method(nameof(LLife.CastMP), (env, lua) => env.Return(lua, env.Object<LLife>(lua, 1).CastMP(env.Value<LuaLong>(lua, 2))))
            .Method(nameof(LLife.AddMP), (env, lua) => Call<LLife>(env, lua, static (l, env, lua) => l.AddMP(env.Value<LuaLong>(lua, 2))))
            .Method(nameof(LLife.SetMP), (env, lua) => Call<LLife>(env, lua, static (l, env, lua) => l.SetMP(env.Value<LuaLong>(lua, 2))))
            .Method(nameof(LLife.CastSP), (env, lua) => Call<LLife>(env, lua, static (l, env, lua) => l.CastSP(env.Value<LuaLong>(lua, 2))))
            .Method(nameof(LLife.AddSP), (env, lua) => Call<LLife>(env, lua, static (l, env, lua) => l.AddSP(env.Value<LuaLong>(lua, 2))))
            .Method(nameof(LLife.SetSP), (env, lua) => Call<LLife>(env, lua, static (l, env, lua) => l.SetSP(env.Value<LuaLong>(lua, 2))))
            .Method(nameof(LLife.AddState), (env, lua) => Call<LLife>(env, lua, static (l, env, lua) => l.AddState(env.String(lua, 2))))
            .Method(nameof(LLife.RemoveState), (env, lua) => Call<LLife>(env, lua, static (l, env, lua) => l.RemoveState(env.String(lua, 2))))
            .Method(nameof(LLife.IsInState), (env, lua) => env.Return(lua, env.Object<LLife>(lua, 1).IsInState(env.String(lua, 2))))
            .Method(nameof(LLife.IsNeedRestoreFaXiang), (env, lua) => env.Return(lua, env.Object<LLife>(lua, 1).IsNeedRestoreFaXiang()))
            .Method(nameof(LLife.ChangeMoveSpeed), (env, lua) => Call<LLife>(env, lua, static (l, env, lua) => l.ChangeMoveSpeed(env.Value<LuaLong>(lua, 2))))
            .Method(nameof(LLife.GetFirePointObject), (env, lua) => env.Return(lua, env.Object<LLife>(lua, 1).GetFirePointObject()))
            .Getter(nameof(LLife.IsDead), (env, lua, i) => env.Object<LLife>(lua, i).IsDead)
            .Getter(nameof(LLife.MaxHP), (env, lua, i) => env.Object<LLife>(lua, i).MaxHP)
            .Getter(nameof(LLife.MaxMP), (env, lua, i) => env.Object<LLife>(lua, i).MaxMP)
            .Getter(nameof(LLife.Attribute), (env, lua, i) => env.Object<LLife>(lua, i).Attribute)
            .Getter(nameof(LLife.AbilityContainer), (env, lua, i) => env.Object<LLife>(lua, i).AbilityContainer)
            .Getter(nameof(LLife.Collider), (env, lua, i) => env.Object<LLife>(lua, i).Collider)
            .Getter(nameof(LLife.Movement), (env, lua, i) => env.Object<LLife>(lua, i).Movement)
            .Getter(nameof(LLife.hitPoint), (env, lua, i) => env.Object<LLife>(lua, i).hitPoint)
            .Getter(nameof(LLife.firePoint), (env, lua, i) => env.Object<LLife>(lua, i).firePoint)
            .Getter(nameof(LLife.HPFactor), (env, lua, i) => env.Object<LLife>(lua, i).HPFactor)
            .Getter(nameof(LLife.AttackFactor), (env, lua, i) => env.Object<LLife>(lua, i).AttackFactor)
            .Getter(nameof(LLife.maxSp), (env, lua, i) => env.Object<LLife>(lua, i).maxSp)
            .Field<LLife>(nameof(LLife.HP), l => l.HP, (l, env, lua, v) => l.HP = env.Value<LuaLong>(lua, v))
            .Field<LLife>(nameof(LLife.MP), l => l.MP, (l, env, lua, v) => l.MP = env.Value<LuaLong>(lua, v))
            .Field<LLife>(nameof(LLife.SP), l => l.SP, (l, env, lua, v) => l.SP = env.Value<LuaLong>(lua, v))
            .Field<LLife>(nameof(LLife.Team), l => l.Team, (l, env, lua, v) => l.Team = env.Int(lua, v))
            .Field<LLife>(nameof(LLife.ShowModel), l => l.ShowModel, (l, env, lua, v) => l.ShowModel = env.Bool(lua, v))
            .Field<LLife>(nameof(LLife.usedBianShen), l => l.usedBianShen, (l, env, lua, v) => l.usedBianShen = env.Bool(lua, v))
            .Field<LLife>(nameof(LLife.IsOtherMultiPlayer), l => l.IsOtherMultiPlayer, (l, env, lua, v) => l.IsOtherMultiPlayer = env.Bool(lua, v))
            .Field<LLife>(nameof(LLife.LookDir), l => l.LookDir, (l, env, lua, v) => l.LookDir = env.Value<FVector2>(lua, v))
            .Field<LLife>(nameof(LLife.DefaultFirePos), l => l.DefaultFirePos, (l, env, lua, v) => l.DefaultFirePos = env.Value<FVector2>(lua, v))
            .Field<LLife>(nameof(LLife.DefaultHitPos), l => l.DefaultHitPos, (l, env, lua, v) => l.DefaultHitPos = env.Value<FVector2>(lua, v))
            .Field<LLife>(nameof(LLife.FirePosOffset), l => l.FirePosOffset, (l, env, lua, v) => l.FirePosOffset = env.Value<FVector2>(lua, v))
            .Field<LLife>(nameof(LLife.HitPosOffset), l => l.HitPosOffset, (l, env, lua, v) => l.HitPosOffset = env.Value<FVector2>(lua, v))
            .Filters<LLife>(nameof(LLife.BeforeHurt), (l, f) => l.BeforeHurt += f, (l, f) => l.BeforeHurt -= f)
            .Events<LLife>(nameof(LLife.OnHurt), (l, a) => l.OnHurt += a, (l, a) => l.OnHurt -= a)
            .Events<LLife>(nameof(LLife.Died), (l, a) => l.Died += a, (l, a) => l.Died -= a)
            .Events<LLife>(nameof(LLife.Disappeared), (l, a) => l.Disappeared += a, (l, a) => l.Disappeared -= a)
            .Events<LLife>(nameof(LLife.Revived), (l, a) => l.Revived += a, (l, a) => l.Revived -= a);

    /// <summary>
    /// Scripts create the record with New, called on the class, and release it with Dispose, called
    /// on the record. Attribute has a getter only: a script changes the attribute set through the
    /// object it gets, and cannot put another in its place from here.
    /// </summary>
    private static LuaClass SLifeClass() =>
        new LuaClass(nameof(SLife), typeof(SLife))
            .Static("New", (env, lua) => env.Return(lua, new SLife()))
            .Method(nameof(SLife.Dispose), (env, lua) =>
            {
                env.Object<SLife>(lua, 1).Dispose();
                return 0;
            })
            .Getter(nameof(SLife.Attribute), (env, lua, i) => env.Object<SLife>(lua, i).Attribute)
            .Field<SLife>(nameof(SLife.AutoDispose), s => s.AutoDispose, (s, env, lua, v) => s.AutoDispose = env.Bool(lua, v))
            .Field<SLife>(nameof(SLife.Team), s => s.Team, (s, env, lua, v) => s.Team = env.Int(lua, v))
            .Field<SLife>(nameof(SLife.Hp), s => s.Hp, (s, env, lua, v) => s.Hp = env.Value<LuaLong>(lua, v))
            .Field<SLife>(nameof(SLife.Mp), s => s.Mp, (s, env, lua, v) => s.Mp = env.Value<LuaLong>(lua, v))
            .Field<SLife>(nameof(SLife.Sp), s => s.Sp, (s, env, lua, v) => s.Sp = env.Value<LuaLong>(lua, v))
            .Field<SLife>(nameof(SLife.IsInBianShenState), s => s.IsInBianShenState, (s, env, lua, v) => s.IsInBianShenState = env.Bool(lua, v))
            .Field<SLife>(nameof(SLife.UsedBianShen), s => s.UsedBianShen, (s, env, lua, v) => s.UsedBianShen = env.Bool(lua, v));

    /// <summary>
    /// Attribute ids are ushort in C#, and the script's number is cast down to that, so an id must
    /// lie between 0 and 65535 to name the attribute the script meant. The amounts beside them are
    /// LuaLong. Life accepts nil, which clears the link to the owner; the nil test has to come
    /// first so that nil is not looked up as an LLife.
    /// </summary>
    private static LuaClass LifeAttributeClass() =>
        new LuaClass(nameof(LifeAttribute), typeof(LifeAttribute))
            .Method(nameof(LifeAttribute.Dispose), (env, lua) => Attribute(env, lua, a => a.Dispose()))
            .Method(nameof(LifeAttribute.Recycle), (env, lua) => Attribute(env, lua, a => a.Recycle()))
            .Method(nameof(LifeAttribute.ApplyAttrib), (env, lua) => Call<LifeAttribute>(env, lua, static (a, env, lua) => a.ApplyAttrib((ushort)env.Int(lua, 2), env.Value<LuaLong>(lua, 3))))
            .Method(nameof(LifeAttribute.RemoveAttrib), (env, lua) => Call<LifeAttribute>(env, lua, static (a, env, lua) => a.RemoveAttrib((ushort)env.Int(lua, 2), env.Value<LuaLong>(lua, 3))))
            .Method(nameof(LifeAttribute.GetMaxHP), (env, lua) => env.Return(lua, env.Object<LifeAttribute>(lua, 1).GetMaxHP()))
            .Method(nameof(LifeAttribute.GetMaxMP), (env, lua) => env.Return(lua, env.Object<LifeAttribute>(lua, 1).GetMaxMP()))
            .Method(nameof(LifeAttribute.GetValue), (env, lua) => env.Return(lua, env.Object<LifeAttribute>(lua, 1).GetValue((ushort)env.Int(lua, 2))))
            .Method(nameof(LifeAttribute.PrintAllAttr), (env, lua) => Attribute(env, lua, a => a.PrintAllAttr()))
            .Method(nameof(LifeAttribute.Dirty), (env, lua) => Call<LifeAttribute>(env, lua, static (a, env, lua) => a.Dirty((ushort)env.Int(lua, 2))))
            .Getter(nameof(LifeAttribute.Element), (env, lua, i) => env.Object<LifeAttribute>(lua, i).Element)
            .Getter(nameof(LifeAttribute.JingJie), (env, lua, i) => env.Object<LifeAttribute>(lua, i).JingJie)
            .Getter(nameof(LifeAttribute.luaTable), (env, lua, i) => env.Object<LifeAttribute>(lua, i).luaTable)
            .Field<LifeAttribute>(nameof(LifeAttribute.Life), a => a.Life, (a, env, lua, v) => a.Life = lua.IsNil(v) ? null : env.Object<LLife>(lua, v));

    /// <summary>
    /// The object references target, huluTarget, Attribute and Life can be cleared with nil, which
    /// each setter tests before it looks up the object. TriggerEvent may be called without its
    /// third argument or with nil there; both give null. Setting LuaContainer wraps the script's
    /// table in a new LuaAbilityContainerBridge, so C# code holds the bridge and not the bare
    /// table, and assigning the same table twice makes two bridges.
    /// </summary>
    private static LuaClass LAbilityContainerClass() =>
        new LuaClass(nameof(LAbilityContainer), typeof(LAbilityContainer))
            .Method(nameof(LAbilityContainer.Load), (env, lua) => Call<LAbilityContainer>(env, lua, static (c, env, lua) => c.Load(env.Object<SAbilityContainer>(lua, 2))))
            .Method(nameof(LAbilityContainer.Awake), (env, lua) => Container(env, lua, c => c.Awake()))
            .Method(nameof(LAbilityContainer.Update), (env, lua) => Container(env, lua, c => c.Update()))
            .Method(nameof(LAbilityContainer.OnDestroy), (env, lua) => Container(env, lua, c => c.OnDestroy()))
            .Method(nameof(LAbilityContainer.AddAbility), (env, lua) => Call<LAbilityContainer>(env, lua, static (c, env, lua) => c.AddAbility(env.String(lua, 2))))
            .Method(nameof(LAbilityContainer.SetNormalAbility), (env, lua) => Call<LAbilityContainer>(env, lua, static (c, env, lua) => c.SetNormalAbility(env.String(lua, 2))))
            .Method(nameof(LAbilityContainer.OnDied), (env, lua) => Container(env, lua, c => c.OnDied()))
            .Method(nameof(LAbilityContainer.IsMainHero), (env, lua) => env.Return(lua, env.Object<LAbilityContainer>(lua, 1).IsMainHero()))
            .Method(nameof(LAbilityContainer.TriggerEvent), (env, lua) =>
                Container(env, lua, c => c.TriggerEvent(env.Int(lua, 2), lua.IsNoneOrNil(3) ? null : env.Object<LuaTable>(lua, 3))))
            .Field<LAbilityContainer>(nameof(LAbilityContainer.target), c => c.target, (c, env, lua, v) => c.target = lua.IsNil(v) ? null : env.Object<LLife>(lua, v))
            .Field<LAbilityContainer>(nameof(LAbilityContainer.huluTarget), c => c.huluTarget, (c, env, lua, v) => c.huluTarget = lua.IsNil(v) ? null : env.Object<LLife>(lua, v))
            .Field<LAbilityContainer>(nameof(LAbilityContainer.Attribute), c => c.Attribute, (c, env, lua, v) => c.Attribute = lua.IsNil(v) ? null : env.Object<LifeAttribute>(lua, v))
            .Field<LAbilityContainer>(nameof(LAbilityContainer.Life), c => c.Life, (c, env, lua, v) => c.Life = lua.IsNil(v) ? null : env.Object<LLife>(lua, v))
            .Field<LAbilityContainer>(nameof(LAbilityContainer.LuaContainer), c => c.LuaContainer, (c, env, lua, v) =>
                c.LuaContainer = lua.IsNil(v) ? null : new LuaAbilityContainerBridge(env.Object<LuaTable>(lua, v)));

    /// <summary>
    /// Init reads slots 2 to 12, with the loot lists in slots 7 and 12; a change to its C#
    /// parameters means renumbering the slots after the change and every script that calls it. The
    /// loot values are uint in C#, and the unchecked cast keeps the low 32 bits, so a script may
    /// pass 4294967295 or -1 for the same value. Died and Disappeared are plain calls here, whereas
    /// LLife has events of those names, reached through add_ and remove_.
    /// </summary>
    private static LuaClass LMonsterClass() =>
        new LuaClass(nameof(LMonster), typeof(LMonster))
            .Method(nameof(LMonster.Init), (env, lua) => Call<LMonster>(env, lua, m => m.Init(
                env.Int(lua, 2), env.Object<MonsterSetting>(lua, 3), env.Int(lua, 4), env.Int(lua, 5), env.Int(lua, 6), RandomValues(env, lua, 7),
                env.Int(lua, 8), env.Int(lua, 9), env.Int(lua, 10), env.Int(lua, 11), RandomValues(env, lua, 12))))
            .Method(nameof(LMonster.AddCollider), (env, lua) => Call<LMonster>(env, lua, static (m, env, lua) => m.AddCollider(env.Value<FScalar>(lua, 2), env.Value<FVector2>(lua, 3))))
            .Method(nameof(LMonster.Died), (env, lua) => Call<LMonster>(env, lua, m => m.Died()))
            .Method(nameof(LMonster.Disappeared), (env, lua) => Call<LMonster>(env, lua, m => m.Disappeared()))
            .Method(nameof(LMonster.Update), (env, lua) => Call<LMonster>(env, lua, m => m.Update()))
            .Method(nameof(LMonster.LookScale), (env, lua) => Call<LMonster>(env, lua, m => m.LookScale()))
            .Method(nameof(LMonster.LookTarget), (env, lua) => Call<LMonster>(env, lua, m => m.LookTarget()))
            .Method(nameof(LMonster.SetAimed), (env, lua) => Call<LMonster>(env, lua, static (m, env, lua) => m.SetAimed(env.Bool(lua, 2))))
            .Method(nameof(LMonster.ChangeToPreSpell), (env, lua) => Call<LMonster>(env, lua, static (m, env, lua) => m.ChangeToPreSpell(env.String(lua, 2), env.Bool(lua, 3))))
            .Method(nameof(LMonster.ChangeToSpelling), (env, lua) => Call<LMonster>(env, lua, static (m, env, lua) => m.ChangeToSpelling(env.String(lua, 2), env.Bool(lua, 3))))
            .Method(nameof(LMonster.ChangeToPostSpell), (env, lua) => Call<LMonster>(env, lua, static (m, env, lua) => m.ChangeToPostSpell(env.String(lua, 2), env.Bool(lua, 3))))
            .Method(nameof(LMonster.StopSpell), (env, lua) => Call<LMonster>(env, lua, m => m.StopSpell()))
            .Members(true, nameof(LMonster.WaveIndex), nameof(LMonster.AirWallGroup), nameof(LMonster.DeathTrigger), nameof(LMonster.BornAnimation),
                nameof(LMonster.BornAnimationTime), nameof(LMonster.ShowModel), nameof(LMonster.ShowMoveEffect), nameof(LMonster.ShowShadow),
                nameof(LMonster.View), nameof(LMonster.collider))
            .Members(false, nameof(LMonster.MonsterId), nameof(LMonster.Setting), nameof(LMonster.LingQiDrop), nameof(LMonster.LootDropId),
                nameof(LMonster.LootDropCount), nameof(LMonster.LootRandomValues), nameof(LMonster.LootDropId2), nameof(LMonster.LootDropCount2),
                nameof(LMonster.LootRandomValues2), nameof(LMonster.Exp), nameof(LMonster.Mp), nameof(LMonster.NumGateData),
                nameof(LMonster.AbilityContainer), nameof(LMonster.Life), nameof(LMonster.MonsterAI), nameof(LMonster.MonsterAIScript));

    // A script passes the pre-drawn loot values as a list from 1; nil is none.
    private static IReadOnlyList<uint> RandomValues(LuaEnv env, Lua lua, int index) =>
        lua.IsNil(index) ? [] : env.Object<LuaTable>(lua, index).OrderedValues<long>().ConvertAll(v => unchecked((uint)v));

    /// <summary>
    /// The LuaContainer and _copiedLuaName members are bound for reading only, so from here a
    /// script can change just AutoDispose on a record it made with New.
    /// </summary>
    private static LuaClass SAbilityContainerClass() =>
        new LuaClass(nameof(SAbilityContainer), typeof(SAbilityContainer))
            .Static("New", (env, lua) => env.Return(lua, new SAbilityContainer()))
            .Method(nameof(SAbilityContainer.Dispose), (env, lua) =>
            {
                env.Object<SAbilityContainer>(lua, 1).Dispose();
                return 0;
            })
            .Getter(nameof(SAbilityContainer.LuaContainer), (env, lua, i) => env.Object<SAbilityContainer>(lua, i).LuaContainer)
            .Getter(nameof(SAbilityContainer._copiedLuaName), (env, lua, i) => env.Object<SAbilityContainer>(lua, i)._copiedLuaName)
            .Field<SAbilityContainer>(nameof(SAbilityContainer.AutoDispose), s => s.AutoDispose, (s, env, lua, v) => s.AutoDispose = env.Bool(lua, v));

    // The record is seen whole: every public field, read and written as its own type. The damage total is read and
    // written on every hit, so it is bound without reflection and passes unboxed; the other fields change rarely.
    private static LuaClass SHeroClass()
    {
        // The typed getter names LuaLong as its result, which is what lets the damage total pass
        // without becoming an object. A getter that goes through Field or through the loop below
        // returns object and boxes a number on each read.
        var c = new LuaClass(nameof(SHero), typeof(SHero))
            .Static("New", (env, lua) => env.Return(lua, new SHero()))
            .Method(nameof(SHero.Dispose), (env, lua) => Call<SHero>(env, lua, h => h.Dispose()))
            .Method(nameof(SHero.SerializeOtherTableToString), (env, lua) => env.Return(lua, env.Object<SHero>(lua, 1).SerializeOtherTableToString()))
            .Method(nameof(SHero.DeserializeOtherTableFromString), (env, lua) => Call<SHero>(env, lua, static (h, env, lua) => h.DeserializeOtherTableFromString(env.String(lua, 2))))
            .Getter<LuaLong>(nameof(SHero.DamageStatistics), static (env, lua, i) => env.Object<SHero>(lua, i).DamageStatistics)
            .Setter(nameof(SHero.DamageStatistics), static (env, lua, o, v) => env.Object<SHero>(lua, o).DamageStatistics = env.Value<LuaLong>(lua, v));
        // Reflection runs once, while the class is built; the lambdas keep the FieldInfo for later
        // calls. Static and non-public fields are left out, and so are properties. A public field
        // added to SHero becomes visible to scripts under its C# name with no change here, and
        // renaming one renames it for scripts too, and for saved scripts that means a broken
        // access.
        foreach (var field in typeof(SHero).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            // This field already has its typed pair above; without the skip the loop would bind
            // the same name a second time, through reflection.
            if (field.Name == nameof(SHero.DamageStatistics))
            {
                continue;
            }

            // The foreach variable is new in each round, so every pair of lambdas keeps its own
            // field. The Lua value is converted to the field's declared type first, because
            // SetValue throws an ArgumentException for an object that it cannot assign to the
            // field.
            c.Getter(field.Name, (env, lua, i) => field.GetValue(env.Object<SHero>(lua, i)))
                .Setter(field.Name, (env, lua, o, v) => field.SetValue(env.Object<SHero>(lua, o), env.ToObject(lua, v, field.FieldType)));
        }

        return c;
    }

    /// <summary>
    /// Speed and SpeedAddition are FScalar, the number type that LMovement uses for the same two
    /// members, so values can go from record to component without conversion.
    /// </summary>
    private static LuaClass SMovementClass() =>
        new LuaClass(nameof(SMovement), typeof(SMovement))
            .Static("New", (env, lua) => env.Return(lua, new SMovement()))
            .Field<SMovement>(nameof(SMovement.Speed), s => s.Speed, (s, env, lua, v) => s.Speed = env.Value<FScalar>(lua, v))
            .Field<SMovement>(nameof(SMovement.SpeedAddition), s => s.SpeedAddition, (s, env, lua, v) => s.SpeedAddition = env.Value<FScalar>(lua, v));

    /// <summary>
    /// ClampBorder is static, so its vector is in slot 1; the instance calls start at slot 2. Load
    /// returns a value to the script, unlike the Load of LLife. CollisionMask is a uint and crosses
    /// as a long, since a mask with the top bit set, such as 4294967295, does not fit an int.
    /// DetourFrame is cast to byte and DetourClockwise to short, so scripts must stay within 0 to
    /// 255 and -32768 to 32767.
    /// </summary>
    private static LuaClass LMovementClass() =>
        new LuaClass(nameof(LMovement), typeof(LMovement))
            .Static(nameof(LMovement.ClampBorder), (env, lua) => env.Return(lua, LMovement.ClampBorder(env.Value<FVector2>(lua, 1))))
            .Method(nameof(LMovement.Load), (env, lua) => env.Return(lua, env.Object<LMovement>(lua, 1).Load(env.Object<SMovement>(lua, 2))))
            .Method(nameof(LMovement.Save), (env, lua) => Movement(env, lua, m => m.Save()))
            .Method(nameof(LMovement.Awake), (env, lua) => Movement(env, lua, m => m.Awake()))
            .Method(nameof(LMovement.Update), (env, lua) => Movement(env, lua, m => m.Update()))
            .Method(nameof(LMovement.Died), (env, lua) => Movement(env, lua, m => m.Died()))
            .Method(nameof(LMovement.Disappeared), (env, lua) => Movement(env, lua, m => m.Disappeared()))
            .Method(nameof(LMovement.TeleportTo), (env, lua) => Call<LMovement>(env, lua, static (m, env, lua) => m.TeleportTo(env.Value<FVector2>(lua, 2))))
            .Method(nameof(LMovement.RepelForce), (env, lua) => Call<LMovement>(env, lua, static (m, env, lua) => m.RepelForce(env.Value<FVector2>(lua, 2))))
            .Getter(nameof(LMovement.EPIE), (env, lua, i) => env.Object<LMovement>(lua, i).EPIE)
            .Field<LMovement>(nameof(LMovement.Dir), m => m.Dir, (m, env, lua, v) => m.Dir = env.Value<FVector2>(lua, v))
            .Field<LMovement>(nameof(LMovement.Speed), m => m.Speed, (m, env, lua, v) => m.Speed = env.Value<FScalar>(lua, v))
            .Field<LMovement>(nameof(LMovement.SpeedAddition), m => m.SpeedAddition, (m, env, lua, v) => m.SpeedAddition = env.Value<FScalar>(lua, v))
            .Field<LMovement>(nameof(LMovement.Teleport), m => m.Teleport, (m, env, lua, v) => m.Teleport = env.Value<FVector2>(lua, v))
            .Field<LMovement>(nameof(LMovement.EnableCollision), m => m.EnableCollision, (m, env, lua, v) => m.EnableCollision = env.Bool(lua, v))
            .Field<LMovement>(nameof(LMovement.CollisionMask), m => (long)m.CollisionMask, (m, env, lua, v) => m.CollisionMask = (uint)env.Long(lua, v))
            .Field<LMovement>(nameof(LMovement.Lastdir), m => m.Lastdir, (m, env, lua, v) => m.Lastdir = env.Value<FVector2>(lua, v))
            .Field<LMovement>(nameof(LMovement.Radius), m => m.Radius, (m, env, lua, v) => m.Radius = env.Value<FScalar>(lua, v))
            .Field<LMovement>(nameof(LMovement.Offset), m => m.Offset, (m, env, lua, v) => m.Offset = env.Value<FVector2>(lua, v))
            .Field<LMovement>(nameof(LMovement.DetourFrame), m => (long)m.DetourFrame, (m, env, lua, v) => m.DetourFrame = (byte)env.Int(lua, v))
            .Field<LMovement>(nameof(LMovement.DetourClockwise), m => (long)m.DetourClockwise, (m, env, lua, v) => m.DetourClockwise = (short)env.Int(lua, v))
            .Field<LMovement>(nameof(LMovement.PassiveShift), m => m.PassiveShift, (m, env, lua, v) => m.PassiveShift = env.Value<FVector2>(lua, v));

    /// <summary>
    /// Masks are uint in C# and are widened to long on their way to Lua, so that one with bit 31
    /// set arrives as 2147483648 or more and not as a negative number. Layer numbers are plain
    /// ints.
    /// </summary>
    private static LuaClass LLayerClass()
    {
        // Combine has two forms under one name: a table in slot 1 is a list of layers to join into
        // a mask, and anything else is read as an existing mask with one layer to add from slot 2.
        // Filter takes both kinds at once, the mask in slot 1 and the list in slot 2.
        var c = new LuaClass(nameof(LLayer), typeof(LLayer))
            .Static(nameof(LLayer.Combine), (env, lua) => env.Return(lua, (long)(lua.IsTable(1)
                ? LLayer.Combine(Layers(env, lua, 1))
                : LLayer.Combine((uint)env.Long(lua, 1), env.Int(lua, 2)))))
            .Static(nameof(LLayer.Remove), (env, lua) => env.Return(lua, (long)LLayer.Remove((uint)env.Long(lua, 1), env.Int(lua, 2))))
            .Static(nameof(LLayer.Filter), (env, lua) => env.Return(lua, (long)LLayer.Filter((uint)env.Long(lua, 1), Layers(env, lua, 2))))
            .Static(nameof(LLayer.IsBitSet), (env, lua) => env.Return(lua, LLayer.IsBitSet((uint)env.Long(lua, 1), env.Int(lua, 2))));
        foreach (var (name, get, set) in LayerNumbers())
        {
            // Each property reads and writes the static member of LLayer itself, through the get
            // and set pair, so a number a script assigns holds at once for C# code too. The
            // deconstructed variables are new in each round, which ties every property to its own
            // pair.
            c.StaticProperty(name, (env, lua) => env.Return(lua, get()), (env, lua) =>
            {
                set(env.Int(lua, 2));
                // An assignment leaves no result on the stack.
                return 0;
            });
        }

        return c;
    }

    // Every layer number but HeroTower, readable and writable.
    private static IEnumerable<(string, Func<int>, Action<int>)> LayerNumbers() =>
    [
        (nameof(LLayer.Default), () => LLayer.Default, v => LLayer.Default = v),
        (nameof(LLayer.Hero), () => LLayer.Hero, v => LLayer.Hero = v),
        (nameof(LLayer.Monster), () => LLayer.Monster, v => LLayer.Monster = v),
        (nameof(LLayer.DropItem), () => LLayer.DropItem, v => LLayer.DropItem = v),
        (nameof(LLayer.Obstacle), () => LLayer.Obstacle, v => LLayer.Obstacle = v),
        (nameof(LLayer.HeroProjectile), () => LLayer.HeroProjectile, v => LLayer.HeroProjectile = v),
        (nameof(LLayer.MonsterProjectile), () => LLayer.MonsterProjectile, v => LLayer.MonsterProjectile = v),
        (nameof(LLayer.Projectile), () => LLayer.Projectile, v => LLayer.Projectile = v),
        (nameof(LLayer.Trigger), () => LLayer.Trigger, v => LLayer.Trigger = v),
        (nameof(LLayer.HeroMinion), () => LLayer.HeroMinion, v => LLayer.HeroMinion = v),
        (nameof(LLayer.HeroMultiProjectile), () => LLayer.HeroMultiProjectile, v => LLayer.HeroMultiProjectile = v),
        (nameof(LLayer.MonsterMultiProjectile), () => LLayer.MonsterMultiProjectile, v => LLayer.MonsterMultiProjectile = v),
        (nameof(LLayer.Max), () => LLayer.Max, v => LLayer.Max = v),
    ];

    /// <summary>
    /// Reads a script list of layer numbers into an array: {3, 5} gives [3, 5], and an empty table
    /// gives an empty array. The reference to the table is released on return, also when reading an
    /// entry throws, so the caller gets only the copy.
    /// </summary>
    private static int[] Layers(LuaEnv env, Lua lua, int index)
    {
        using var table = env.Object<LuaTable>(lua, index);
        // The array gets the table's length as its size, so the script has to pass a list without
        // gaps, starting at 1.
        var layers = new int[table.Length];
        for (int i = 0; i < layers.Length; i++)
        {
            // Slot i of the array comes from key i + 1 of the table, and the key is a long because
            // Lua integers are 64 bits wide.
            layers[i] = (int)table.Get<long>((long)(i + 1));
        }

        return layers;
    }

    /// <summary>
    /// This helper and the three after it fix the type argument of Call. A lambda such as l =&gt;
    /// l.Die() says nothing about the type of l, so Call alone would need it spelled out, as the
    /// monster and projectile builders do. With a lambda that reads env or lua from outside, as
    /// TriggerEvent does, a closure is made on each call.
    /// </summary>
    private static int Life(LuaEnv env, Lua lua, Action<LLife> action) => Call(env, lua, action);

    private static int Attribute(LuaEnv env, Lua lua, Action<LifeAttribute> action) => Call(env, lua, action);

    private static int Container(LuaEnv env, Lua lua, Action<LAbilityContainer> action) => Call(env, lua, action);

    private static int Movement(LuaEnv env, Lua lua, Action<LMovement> action) => Call(env, lua, action);

    /// <summary>
    /// Runs an action on the object in slot 1 and reports no results to Lua. If the C# method
    /// returns something, the Action drops it, so a method whose result scripts need must be bound
    /// with env.Return instead.
    /// </summary>
    private static int Call<T>(LuaEnv env, Lua lua, Action<T> action)
        where T : class
    {
        action(env.Object<T>(lua, 1));
        return 0;
    }

    // For a call that reads further arguments: a lambda given them as parameters captures nothing, so no closure
    // is made per call.
    private static int Call<T>(LuaEnv env, Lua lua, Action<T, LuaEnv, Lua> action)
        where T : class
    {
        // The compiler picks between the two overloads by the number of lambda parameters, one
        // here against three, so a lambda must take all of p, env and lua to come this way. Slot 1
        // is already used up for the object, and the action reads from slot 2 on.
        action(env.Object<T>(lua, 1), env, lua);
        return 0;
    }

    /// <summary>A field that scripts read and write.</summary>
    private static LuaClass Field<T>(this LuaClass c, string member, Func<T, object?> get, Action<T, LuaEnv, Lua, int> set)
        where T : class =>
        c.Getter(member, (env, lua, i) => get(env.Object<T>(lua, i)))
            .Setter(member, (env, lua, o, v) => set(env.Object<T>(lua, o), env, lua, v));

    /// <summary>An event as scripts see it: "add_" and "remove_" + name with a script function.</summary>
    private static LuaClass Events<T>(this LuaClass c, string member, Action<T, Action> add, Action<T, Action> remove)
        where T : class => c.Listeners(member, ScriptListeners.For, add, remove);

    /// <summary>A damage filter list as scripts see it, like an event: the function gets the damage and returns it.</summary>
    private static LuaClass Filters<T>(this LuaClass c, string member, Action<T, Func<LuaLong, LuaLong>> add, Action<T, Func<LuaLong, LuaLong>> remove)
        where T : class => c.Listeners(member, ScriptListeners.Filter, add, remove);

    /// <summary>
    /// Binds one event as two methods: OnHurt, for example, becomes add_OnHurt and remove_OnHurt.
    /// The make function turns the script function into a delegate of the event's type, while add
    /// and remove are the += and -= of that event, passed in because C# does not let an event be
    /// handed over as a value. Both methods must give ScriptListeners the same target and member
    /// name, since that is how the delegate is found again.
    /// </summary>
    private static LuaClass Listeners<T, TDelegate>(this LuaClass c, string member, Func<LuaFunction, TDelegate> make, Action<T, TDelegate> add, Action<T, TDelegate> remove)
        where T : class
        where TDelegate : Delegate =>
        c.Method("add_" + member, (env, lua) =>
            {
                var target = env.Object<T>(lua, 1);
                // Subscribe gets the function and returns the delegate to attach. There is no
                // using here, unlike in the remove method, because the function has to stay
                // callable for as long as the event can fire.
                add(target, ScriptListeners.Subscribe(target, member, env.Object<LuaFunction>(lua, 2), make));
                return 0;
            })
            .Method("remove_" + member, (env, lua) =>
            {
                var target = env.Object<T>(lua, 1);
                // This reference serves only to find the earlier subscription, so it is released
                // when the lambda ends, whether or not one was found.
                using var function = env.Object<LuaFunction>(lua, 2);
                // When no listener is found for this function, the result is null and the call
                // does nothing, so a script may remove a function it never added.
                if (ScriptListeners.Unsubscribe<TDelegate>(target, member, function) is { } listener)
                {
                    // The event must be given the delegate that Subscribe returned. One newly made
                    // from the same script function would be a different delegate to C#, and -=
                    // would leave the old one attached.
                    remove(target, listener);
                }

                return 0;
            });
}
