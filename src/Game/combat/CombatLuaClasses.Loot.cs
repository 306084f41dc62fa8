/*
 * Connects Lua scripts to LootManager's static functions and to the LLingQi and LExp orbs.
 * LootManager calls take their arguments from stack index 1, while orb methods have the orb there
 * and their arguments from index 2. CreateLoot picks among three C# overloads by looking at the
 * Lua types, and Coordinate narrows Lua numbers to float for the orbs' SetTarget.
 */
using Client.Core.Script.Binding;
using Client.Dungeon.Settings;
using Client.Presentation;
using KeraLua;
using yvLockstep;

namespace Client.Combat;

/// <summary>The loot factory and the two orbs as scripts see them.</summary>
public static partial class CombatLuaClasses
{
    /// <summary>
    /// CreateLoot is handed to a helper because its overloads cannot be told apart by name.
    /// LuaLootManager is registered without a setter.
    /// </summary>
    private static LuaClass LootManagerClass() =>
        new LuaClass(nameof(LootManager), typeof(LootManager))
            .Static(nameof(LootManager.CreateLoot), (env, lua) => env.Return(lua, CreateLoot(env, lua)))
            .Static(nameof(LootManager.CreateLootBornEffect), (env, lua) =>
            {
                // The middle argument is read with OptString, so a script may leave the name nil
                // but must still give the number after it.
                LootManager.CreateLootBornEffect(env.Int(lua, 1), env.OptString(lua, 2), env.Int(lua, 3));
                return 0;
            })
            .Static(nameof(LootManager.TriggerLoots), (env, lua) =>
            {
                // Here the name is read with String rather than OptString, and the count-like
                // integer follows at index 2.
                LootManager.TriggerLoots(env.String(lua, 1), env.Int(lua, 2));
                return 0;
            })
            .Static(nameof(LootManager.TriggerNumGateLoots), (env, lua) => env.Return(lua, LootManager.TriggerNumGateLoots(env.Object<LLoot>(lua, 1))))
            .Static(nameof(LootManager.SetNumGateData), (env, lua) =>
            {
                // The setting comes first and the gate data second; neither has a nil case here.
                LootManager.SetNumGateData(env.Object<LootSetting>(lua, 1), env.Object<NumGateItemData>(lua, 2));
                return 0;
            })
            .StaticProperty(nameof(LootManager.LuaLootManager), (env, lua) => env.Return(lua, LootManager.LuaLootManager));

    // The form goes by the second argument: a born group's name, or a position with or without the gate's data.
    private static LLoot? CreateLoot(LuaEnv env, Lua lua)
    {
        // The id leads in all three forms, so it is read before the form is chosen.
        int id = env.Int(lua, 1);
        // Nil counts as an absent name, as in CreateLoot(5, nil, 2). A missing second argument has
        // type None, not Nil, and goes on to the position form.
        if (lua.Type(2) is LuaType.String or LuaType.Nil)
        {
            // In this form the integer at index 3 is read unconditionally.
            return LootManager.CreateLoot(id, env.OptString(lua, 2), env.Int(lua, 3));
        }

        // Whatever is neither a string nor nil must convert to an FVector2.
        var position = env.Value<FVector2>(lua, 2);
        // CreateLoot(5, pos) and CreateLoot(5, pos, nil) both use the two-argument overload; a
        // third value has to be NumGateItemData.
        return lua.IsNoneOrNil(3) ? LootManager.CreateLoot(id, position) : LootManager.CreateLoot(id, position, env.Object<NumGateItemData>(lua, 3));
    }

    /// <summary>
    /// SetTarget reads three numbers at 2, 3 and 4 through Coordinate. The trigger handlers need an
    /// LCollider2D at index 2.
    /// </summary>
    private static LuaClass LLingQiClass() =>
        new LuaClass(nameof(LLingQi), typeof(LLingQi))
            .Method(nameof(LLingQi.Awake), (env, lua) => Call<LLingQi>(env, lua, o => o.Awake()))
            .Method(nameof(LLingQi.OnDestroy), (env, lua) => Call<LLingQi>(env, lua, o => o.OnDestroy()))
            .Method(nameof(LLingQi.Init), (env, lua) => Call<LLingQi>(env, lua, o => o.Init()))
            .Method(nameof(LLingQi.OnTriggerEnter2D), (env, lua) => Call<LLingQi>(env, lua, static (o, env, lua) => o.OnTriggerEnter2D(env.Object<LCollider2D>(lua, 2))))
            .Method(nameof(LLingQi.OnTriggerStay2D), (env, lua) => Call<LLingQi>(env, lua, static (o, env, lua) => o.OnTriggerStay2D(env.Object<LCollider2D>(lua, 2))))
            .Method(nameof(LLingQi.Update), (env, lua) => Call<LLingQi>(env, lua, o => o.Update()))
            .Method(nameof(LLingQi.SetTarget), (env, lua) => Call<LLingQi>(env, lua, static (o, env, lua) => o.SetTarget(Coordinate(env, lua, 2), Coordinate(env, lua, 3), Coordinate(env, lua, 4))))
            .Members(true, nameof(LLingQi.View), nameof(LLingQi.Element));

    /// <summary>
    /// Shares the Init, Update and SetTarget shapes with LLingQi, but registers Start in place of
    /// Awake, has no trigger handlers and exposes View as its one data member.
    /// </summary>
    private static LuaClass LExpClass() =>
        new LuaClass(nameof(LExp), typeof(LExp))
            .Method(nameof(LExp.Init), (env, lua) => Call<LExp>(env, lua, o => o.Init()))
            .Method(nameof(LExp.Start), (env, lua) => Call<LExp>(env, lua, o => o.Start()))
            .Method(nameof(LExp.Update), (env, lua) => Call<LExp>(env, lua, o => o.Update()))
            .Method(nameof(LExp.SetTarget), (env, lua) => Call<LExp>(env, lua, static (o, env, lua) => o.SetTarget(Coordinate(env, lua, 2), Coordinate(env, lua, 3), Coordinate(env, lua, 4))))
            .Members(true, nameof(LExp.View));

    // A HUD coordinate for the views; it never enters the simulation.
    private static float Coordinate(LuaEnv env, Lua lua, int index) => (float)env.Number(lua, index);
}
