/*
 * Lets Lua scripts drive an LGameDL object by pairing script-visible names with lambdas that turn
 * Lua stack arguments into typed C# calls. LGameDLClass builds the table; its handlers take the
 * LGameDL from stack index 1 and the arguments from index 2 on, as a Lua colon call lays them out.
 * Calls with a result go through env.Return, the others through the Call helper shared by the
 * partial class. EntryArgument and HeroActions cover arguments with several accepted shapes: the
 * first yields a JsonNode or null, the second takes a Lua table or an existing C# list. Nothing is
 * kept here between calls.
 */
using System.Text.Json.Nodes;
using Client.Core.Script.Binding;
using DLProto;
using KeraLua;
using yvLockstep;

namespace Client.Combat;

public static partial class CombatLuaClasses
{
    /// <summary>
    /// Names come from nameof, so renaming a member of LGameDL also changes the name scripts must
    /// use. Handlers marked static get env and lua as parameters and so allocate no closure per
    /// call; HandleTotalDamage, AddUIInterfaceAction and AddLocalUIAction capture them instead. Ids
    /// go through InstanceId, whose checked cast throws on -1 rather than wrapping to 4294967295. A
    /// missing or nil third argument reaches HandleTotalDamage and AddUIInterfaceAction as null. In
    /// AddLocalUIAction(1, 2) the 2 becomes a JSON number, while 2.5 throws
    /// ScriptArgumentException, as does a nil inside the table given to ExecuteHeroActions.
    /// </summary>
    private static LuaClass LGameDLClass() =>
        new LuaClass(nameof(LGameDL), typeof(LGameDL))
            .Method(nameof(LGameDL.Awake), (env, lua) => Call<LGameDL>(env, lua, g => g.Awake()))
            .Method(nameof(LGameDL.Update), (env, lua) => Call<LGameDL>(env, lua, g => g.Update()))
            .Method(nameof(LGameDL.BuildMove), (env, lua) => env.Return(lua, env.Object<LGameDL>(lua, 1).BuildMove()))
            .Method(nameof(LGameDL.BuildHeroMoveAction), (env, lua) => env.Return(lua, env.Object<LGameDL>(lua, 1).BuildHeroMoveAction()))
            .Method(nameof(LGameDL.SendMove), (env, lua) => Call<LGameDL>(env, lua, static (g, env, lua) => g.SendMove(env.Int(lua, 2))))
            .Method(nameof(LGameDL.SendUIInterface), (env, lua) => Call<LGameDL>(env, lua, g => g.SendUIInterface()))
            .Method(nameof(LGameDL.ExecuteHeroActions), (env, lua) => Call<LGameDL>(env, lua, static (g, env, lua) => g.ExecuteHeroActions(HeroActions(env, lua, 2))))
            .Method(nameof(LGameDL.SendSelfHp), (env, lua) => Call<LGameDL>(env, lua, static (g, env, lua) => g.SendSelfHp(env.Value<LuaLong>(lua, 2))))
            .Method(nameof(LGameDL.SendChoiceAbility), (env, lua) => Call<LGameDL>(env, lua, static (g, env, lua) => g.SendChoiceAbility(env.String(lua, 2))))
            .Method(nameof(LGameDL.SendUpgradeAbility), (env, lua) => Call<LGameDL>(env, lua, static (g, env, lua) => g.SendUpgradeAbility(env.String(lua, 2))))
            .Method(nameof(LGameDL.SendChoiceLingFu), (env, lua) => Call<LGameDL>(env, lua, static (g, env, lua) => g.SendChoiceLingFu(env.Int(lua, 2))))
            .Method(nameof(LGameDL.SendUseAbility), (env, lua) => Call<LGameDL>(env, lua, static (g, env, lua) => g.SendUseAbility(env.Int(lua, 2))))
            .Method(nameof(LGameDL.SendKillAllMonster), (env, lua) => Call<LGameDL>(env, lua, g => g.SendKillAllMonster()))
            .Method(nameof(LGameDL.SendRevive), (env, lua) => Call<LGameDL>(env, lua, g => g.SendRevive()))
            .Method(nameof(LGameDL.SendTotalDamage), (env, lua) => Call<LGameDL>(env, lua, static (g, env, lua) => g.SendTotalDamage(env.Value<LuaLong>(lua, 2).Value)))
            .Method(nameof(LGameDL.HandleTotalDamage), (env, lua) => Call<LGameDL>(env, lua, g => g.HandleTotalDamage(
                InstanceId(env, lua, 2), lua.IsNoneOrNil(3) ? null : env.Object<JsonNode>(lua, 3))))
            .Method(nameof(LGameDL.AddUIInterfaceAction), (env, lua) => Call<LGameDL>(env, lua, g => g.AddUIInterfaceAction(
                env.Int(lua, 2), lua.IsNoneOrNil(3) ? null : env.Object<JsonNode>(lua, 3))))
            .Method(nameof(LGameDL.AddLocalUIAction), (env, lua) => Call<LGameDL>(env, lua, g => g.AddLocalUIAction(env.Int(lua, 2), EntryArgument(env, lua, 3))))
            .Method(nameof(LGameDL.GetHeroByRoleId), (env, lua) => env.Return(lua, env.Object<LGameDL>(lua, 1).GetHeroByRoleId(InstanceId(env, lua, 2))))
            .Method(nameof(LGameDL.SetPlayerHero), (env, lua) => Call<LGameDL>(env, lua, static (g, env, lua) => g.SetPlayerHero(env.Object<LHero>(lua, 2))))
            .Method(nameof(LGameDL.AddHero), (env, lua) => Call<LGameDL>(env, lua, static (g, env, lua) => g.AddHero(InstanceId(env, lua, 2), InstanceId(env, lua, 3))))
            .Method(nameof(LGameDL.OtherHeroTurnAI), (env, lua) => Call<LGameDL>(env, lua, g => g.OtherHeroTurnAI()))
            .Members(true, nameof(LGameDL.ForwardCtx), nameof(LGameDL.PlayerHero), nameof(LGameDL.DirX), nameof(LGameDL.DirY));

    // A click's argument is a whole number (an ability slot), a JSON value, or none.
    private static JsonNode? EntryArgument(LuaEnv env, Lua lua, int index) => lua.Type(index) switch
    {
        LuaType.None or LuaType.Nil => null,
        LuaType.Number => lua.IsInteger(index) ? JsonValue.Create(lua.ToInteger(index))
            : throw new ScriptArgumentException("a UI action's number argument is not whole"),
        _ => env.Object<JsonNode>(lua, index),
    };

    // A script hands over a frame's actions as a list from 1, or as the list a frame carries.
    private static IReadOnlyList<HeroAction> HeroActions(LuaEnv env, Lua lua, int index) =>
        lua.Type(index) == LuaType.Table
            ? env.Object<LuaTable>(lua, index).OrderedValues<HeroAction>().ConvertAll(a => a ?? throw new ScriptArgumentException("a hero action list holds nil"))
            : env.Object<IReadOnlyList<HeroAction>>(lua, index);
}
