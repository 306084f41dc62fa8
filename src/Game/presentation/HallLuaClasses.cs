/*
 * Builds the binding tables through which Lua scripts reach the hall's components. Classes gathers
 * one LuaClass per type; those for components start from Placed, which adds the gameObject and
 * transform getters. Most methods are wrapped by On, which fetches the object from stack index 1
 * and reports no results, so script arguments begin at index 2. Point, Coordinate and Animation
 * convert arguments that need more than a plain read. A method or member that is not listed in its
 * table is not bound here.
 */
using System.Numerics;
using Client.Core.Script.Binding;
using Engine.Animation;
using Engine.Core;
using Lua = KeraLua.Lua;

namespace Client.Presentation;

/// <summary>
/// The hall's avatars, NPCs, ornaments and companions as the hall scripts drive them. Points come and go as x/y/z
/// tables or as plain numbers where a call takes them every frame; states are the hero view's state numbers.
/// The avatar reports its moves to the script function given to Init as (x, y, z, seconds).
/// </summary>
public static class HallLuaClasses
{
    internal static IEnumerable<LuaClass> Classes() =>
    [
        PlayerDataClass(), PlayerClass(), NpcClass(), NpcUIClass(), PendantClass(), PendantDataClass(), MapClass(), TriggerClass(),
        HuluFollowClass(), AgentFollowClass(), TrackerClass(),
    ];

    /// <summary>
    /// Plain data rather than a component, so it skips Placed and offers a static New for scripts
    /// to create one.
    /// </summary>
    private static LuaClass PlayerDataClass() =>
        new LuaClass(nameof(RPGPlayerData), typeof(RPGPlayerData))
            .Static("New", (env, lua) => env.Return(lua, new RPGPlayerData()))
            .Members(true, nameof(RPGPlayerData.RoleId), nameof(RPGPlayerData.WardrobeId), nameof(RPGPlayerData.Sex), nameof(RPGPlayerData.Weapon),
                nameof(RPGPlayerData.BackId), nameof(RPGPlayerData.RideId), nameof(RPGPlayerData.MoveSpeed));

    private static LuaClass PlayerClass() =>
        Placed<RPGPlayer>()
            .Method(nameof(RPGPlayer.Init), (env, lua) =>
            {
                // The sync function is optional. It is captured by the delegate given to the
                // player and has to outlive this call, so it is not disposed here, unlike the
                // table in Point.
                var sync = lua.IsNoneOrNil(3) ? null : env.Object<LuaFunction>(lua, 3);
                // Unpacks the vector into three numbers, so the script receives four plain
                // arguments and no table has to be built for each report.
                env.Object<RPGPlayer>(lua, 1).Init(env.Object<RPGPlayerData>(lua, 2), sync is null ? null : (d, seconds) => sync.Call(d.X, d.Y, d.Z, seconds));
                return 0;
            })
            .Method(nameof(RPGPlayer.ChangeWardrobe), On<RPGPlayer>((p, env, lua) => p.ChangeWardrobe(env.Object<RPGPlayerData>(lua, 2))))
            .Method(nameof(RPGPlayer.DoClientInputMove), On<RPGPlayer>((p, env, lua) => p.DoClientInputMove(new Vector2((float)env.Number(lua, 2), (float)env.Number(lua, 3)))))
            .Method(nameof(RPGPlayer.ResetPosition), On<RPGPlayer>((p, env, lua) => p.ResetPosition((float)env.Number(lua, 2), (float)env.Number(lua, 3))))
            .Method(nameof(RPGPlayer.SmoothPosition), On<RPGPlayer>((p, env, lua) => p.SmoothPosition((float)env.Number(lua, 2), (float)env.Number(lua, 3))))
            .Method(nameof(RPGPlayer.AutoPathfinding), On<RPGPlayer>((p, env, lua) =>
                p.AutoPathfinding(Point(env, lua, 2), (float)env.Number(lua, 3), env.OptString(lua, 4))))
            .Method(nameof(RPGPlayer.StopPathfinding), On<RPGPlayer>((p, _, _) => p.StopPathfinding()))
            .Method(nameof(RPGPlayer.TryChangeState), On<RPGPlayer>((p, env, lua) => p.TryChangeState((VHero.HeroState)env.Int(lua, 2))))
            .Getter(nameof(RPGPlayer.IsAutoPathfinding), (env, lua, i) => env.Object<RPGPlayer>(lua, i).IsAutoPathfinding)
            .Getter(nameof(RPGPlayer.moveState), (env, lua, i) => (int)env.Object<RPGPlayer>(lua, i).moveState)
            .Setter(nameof(RPGPlayer.OnAutoPathfindingComplete), (env, lua, target, value) =>
            {
                // Assigning nil clears the handler; a function is wrapped so that it is called
                // with the reason as its one argument.
                var function = lua.IsNoneOrNil(value) ? null : env.Object<LuaFunction>(lua, value);
                env.Object<RPGPlayer>(lua, target).OnAutoPathfindingComplete = function is null ? null : reason => function.Call(reason);
            })
            .Members(false, nameof(RPGPlayer.model), nameof(RPGPlayer.data), nameof(RPGPlayer.actor), nameof(RPGPlayer.skeletonAnim), nameof(RPGPlayer.navMeshAgent));

    /// <summary>
    /// PlayAnim treats a missing third argument as false. TriggerEvent passes null for its second
    /// parameter, so scripts supply just the number. SetScale turns two numbers into an assignment
    /// to the Scale property.
    /// </summary>
    private static LuaClass NpcClass() =>
        Placed<RpgNpc>()
            .Method(nameof(RpgNpc.LoadModel), On<RpgNpc>((n, env, lua) => n.LoadModel(env.String(lua, 2), env.String(lua, 3))))
            .Method(nameof(RpgNpc.PlayAnim), On<RpgNpc>((n, env, lua) => n.PlayAnim(env.String(lua, 2), !lua.IsNoneOrNil(3) && env.Bool(lua, 3))))
            .Method(nameof(RpgNpc.TriggerEvent), On<RpgNpc>((n, env, lua) => n.TriggerEvent(env.Int(lua, 2), null)))
            .Method(nameof(RpgNpc.Release), On<RpgNpc>((n, _, _) => n.Release()))
            .Method("SetScale", On<RpgNpc>((n, env, lua) => n.Scale = new Vector2((float)env.Number(lua, 2), (float)env.Number(lua, 3))))
            .Members(true, nameof(RpgNpc.NPCID), nameof(RpgNpc.TemplateId), nameof(RpgNpc.npcUI), nameof(RpgNpc.ObstructObj))
            .Members(false, nameof(RpgNpc.model), nameof(RpgNpc.skeletonAnim));

    private static LuaClass NpcUIClass() =>
        Placed<RpgNpcUI>()
            .Method(nameof(RpgNpcUI.SetPos), On<RpgNpcUI>((u, _, _) => u.SetPos()))
            .Members(true, nameof(RpgNpcUI.Target), nameof(RpgNpcUI.lbName), nameof(RpgNpcUI.InteractiveButton), nameof(RpgNpcUI.Sprite), nameof(RpgNpcUI.lbBtn));

    private static LuaClass PendantClass() =>
        Placed<RpgPendant>()
            .Method(nameof(RpgPendant.LoadModel), On<RpgPendant>((p, _, _) => p.LoadModel()))
            .Method(nameof(RpgPendant.FollowTarget), On<RpgPendant>((p, _, _) => p.FollowTarget()))
            .Members(true, nameof(RpgPendant.ResName), nameof(RpgPendant.Player))
            .Members(false, nameof(RpgPendant.model), nameof(RpgPendant.data));

    private static LuaClass PendantDataClass() =>
        Placed<RpgPendantData>()
            .Members(true, nameof(RpgPendantData.minSpeed), nameof(RpgPendantData.maxSpeed), nameof(RpgPendantData.accelerationDist));

    /// <summary>
    /// The NPC list itself is not handed to scripts: AddNPC appends to it and NPCCount reads its
    /// size.
    /// </summary>
    private static LuaClass MapClass() =>
        Placed<RPGMap>()
            .Method(nameof(RPGMap.Init), On<RPGMap>((m, _, _) => m.Init()))
            .Method(nameof(RPGMap.InitMap), On<RPGMap>((m, _, _) => m.InitMap()))
            .Method(nameof(RPGMap.InitNPC), On<RPGMap>((m, _, _) => m.InitNPC()))
            .Method("AddNPC", On<RPGMap>((m, env, lua) => m.NPCs.Add(env.Object<RpgNpc>(lua, 2))))
            .Getter("NPCCount", (env, lua, i) => env.Object<RPGMap>(lua, i).NPCs.Count);

    private static LuaClass TriggerClass() =>
        Placed<TriggerHeadCollider>()
            .Members(true, nameof(TriggerHeadCollider.TemplateId));

    /// <summary>
    /// A nil target is passed on as null, as is a nil animation. TryChangeState casts the number to
    /// the enum, and a C# enum cast does no range check, so an undefined state number reaches the
    /// component as it is.
    /// </summary>
    private static LuaClass HuluFollowClass() =>
        Placed<BigWorldHuluFollow>()
            .Method(nameof(BigWorldHuluFollow.SetTarget), On<BigWorldHuluFollow>((f, env, lua) => f.SetTarget(lua.IsNoneOrNil(2) ? null : env.Object<Transform>(lua, 2))))
            .Method(nameof(BigWorldHuluFollow.SetSkeletonAnim), On<BigWorldHuluFollow>((f, env, lua) => f.SetSkeletonAnim(Animation(env, lua, 2))))
            .Method(nameof(BigWorldHuluFollow.TryChangeState), On<BigWorldHuluFollow>((f, env, lua) => f.TryChangeState((VHero.HeroState)env.Int(lua, 2))))
            .Members(true, nameof(BigWorldHuluFollow.Speed), nameof(BigWorldHuluFollow.IdleAnim), nameof(BigWorldHuluFollow.RunAnim), nameof(BigWorldHuluFollow.mSmoothTime));

    /// <summary>
    /// When the third argument is left out, SetFollowTarget receives the follower's own current
    /// position. Otherwise index 3 must hold a point table.
    /// </summary>
    private static LuaClass AgentFollowClass() =>
        Placed<BigWorldNavMeshAgentFollow>()
            .Method(nameof(BigWorldNavMeshAgentFollow.SetFollowTarget), On<BigWorldNavMeshAgentFollow>((f, env, lua) =>
                f.SetFollowTarget(lua.IsNoneOrNil(2) ? null : env.Object<Transform>(lua, 2), lua.IsNoneOrNil(3) ? f.Transform.Position : Point(env, lua, 3))))
            .Method(nameof(BigWorldNavMeshAgentFollow.SetSkeletonAnim), On<BigWorldNavMeshAgentFollow>((f, env, lua) => f.SetSkeletonAnim(Animation(env, lua, 2))))
            .Method(nameof(BigWorldNavMeshAgentFollow.TryChangeState), On<BigWorldNavMeshAgentFollow>((f, env, lua) => f.TryChangeState((VHero.HeroState)env.Int(lua, 2))))
            .Members(true, nameof(BigWorldNavMeshAgentFollow.FollowDistance), nameof(BigWorldNavMeshAgentFollow.Speed), nameof(BigWorldNavMeshAgentFollow.IdleAnim),
                nameof(BigWorldNavMeshAgentFollow.RunAnim))
            .Members(false, nameof(BigWorldNavMeshAgentFollow.mIsPathfinding));

    /// <summary>
    /// Init takes two behaviours and a point table, none of them optional: there is no nil check
    /// before they are read.
    /// </summary>
    private static LuaClass TrackerClass() =>
        Placed<PositionTracker>()
            .Method(nameof(PositionTracker.Init), On<PositionTracker>((t, env, lua) =>
                t.Init(env.Object<Behaviour>(lua, 2), env.Object<Behaviour>(lua, 3), Point(env, lua, 4))))
            .Members(true, nameof(PositionTracker.ConvertToInt));

    /// <summary>A component's class with the way back to its object and transform.</summary>
    private static LuaClass Placed<T>()
        where T : Component =>
        new LuaClass(typeof(T).Name, typeof(T))
            .Getter("gameObject", (env, lua, i) => env.Object<T>(lua, i).GameObject)
            .Getter("transform", (env, lua, i) => env.Object<T>(lua, i).Transform);

    /// <summary>
    /// Adapts an action without a result to the script call signature. The object comes from index
    /// 1, where Lua's colon call puts it, and the returned 0 tells Lua that no values were pushed.
    /// Calls that return something, such as New, have to be written out instead.
    /// </summary>
    private static ScriptCall On<T>(Action<T, LuaEnv, Lua> call)
        where T : class => (env, lua) =>
        {
            call(env.Object<T>(lua, 1), env, lua);
            return 0;
        };

    /// <summary>
    /// Lets scripts pass nil to detach an animation; both follow classes use it.
    /// </summary>
    private static SkeletonAnimation? Animation(LuaEnv env, Lua lua, int index) => lua.IsNoneOrNil(index) ? null : env.Object<SkeletonAnimation>(lua, index);

    // A missing axis is 0.
    private static Vector3 Point(LuaEnv env, Lua lua, int index)
    {
        // The reference to the Lua table is needed just while the axes are read, so it is released
        // on return; the vector is an independent copy. A table {x = 3, y = 2} becomes (3, 2, 0).
        using var table = env.Object<LuaTable>(lua, index);
        return new Vector3(Coordinate(table, "x"), Coordinate(table, "y"), Coordinate(table, "z"));
    }

    /// <summary>
    /// Reading as a nullable double tells a missing axis from a real 0 before the fallback, then
    /// narrows to float.
    /// </summary>
    private static float Coordinate(LuaTable table, string axis) => (float)(table.Get<double?>(axis) ?? 0d);
}
