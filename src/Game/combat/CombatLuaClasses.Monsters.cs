/*
 * Lets Lua scripts create monsters, minions and region monsters, and give a monster an ability.
 * MonsterManagerClass builds the set of static calls, and Register hands it to the registry with
 * the other classes. Each lambda reads its arguments from the Lua stack by position, calls
 * MonsterManager and returns the number of results left for Lua, so a call without a result
 * returns 0. CreateMonster holds the choice between the forms of that name.
 */
using Client.Core.Script.Binding;
using Client.Dungeon.Settings;
using KeraLua;
using yvLockstep;

namespace Client.Combat;

public static partial class CombatLuaClasses
{
    // The scripts call one name for each family of forms; the number of arguments (and, for four, the kind of the
    // first) picks the form.
    private static LuaClass MonsterManagerClass() =>
        new LuaClass(nameof(MonsterManager), typeof(MonsterManager))
            .Static(nameof(MonsterManager.CreateMonster), (env, lua) => env.Return(lua, CreateMonster(env, lua)))
            .Static(nameof(MonsterManager.CreateMinion), (env, lua) => env.Return(lua, MonsterManager.CreateMinion(
                env.Object<LuaMonsterSetting>(lua, 1), env.Int(lua, 2), env.Value<FVector2>(lua, 3), lua.IsNoneOrNil(4) ? 0 : env.Int(lua, 4))))
            .Static(nameof(MonsterManager.CreateMinionByPetSetting), (env, lua) => env.Return(lua, MonsterManager.CreateMinionByPetSetting(
                env.Object<PetSetting>(lua, 1), env.Int(lua, 2), env.Value<FVector2>(lua, 3))))
            .Static(nameof(MonsterManager.AddAbilityToMonster), (env, lua) =>
            {
                MonsterManager.AddAbilityToMonster(env.Object<LMonster>(lua, 1), env.String(lua, 2));
                return 0;
            })
            .Static(nameof(MonsterManager.CreateMonsterBornEffect), (env, lua) =>
            {
                // With one argument or none, slot 1 is read as a born setting. From two on, slot 1
                // is a position and slot 2 a number, with two optional strings after them.
                if (lua.GetTop() <= 1)
                {
                    MonsterManager.CreateMonsterBornEffect(env.Object<MonsterBornSetting>(lua, 1));
                }
                else
                {
                    MonsterManager.CreateMonsterBornEffect(env.Value<FVector2>(lua, 1), env.Int(lua, 2), env.OptString(lua, 3), env.OptString(lua, 4));
                }

                return 0;
            })
            .Static(nameof(MonsterManager.CreateRegionMonster), (env, lua) => env.Return(lua, MonsterManager.CreateRegionMonster(env.Object<RegionMonster>(lua, 1))));

    private static LMonster? CreateMonster(LuaEnv env, Lua lua)
    {
        int count = lua.GetTop();
        if (count <= 1)
        {
            return MonsterManager.CreateMonster(env.Object<MonsterBornSetting>(lua, 1));
        }

        // Tested before the count below, because that branch reads slot 1 as a MonsterBornSetting:
        // a numeric call with five or fewer arguments would otherwise land there.
        if (lua.Type(1) == LuaType.Number)
        {
            return MonsterManager.CreateMonster(
                env.Int(lua, 1), env.Int(lua, 2), env.Value<FVector2>(lua, 3), env.Int(lua, 4), env.Value<Fraction>(lua, 5), env.Value<Fraction>(lua, 6));
        }

        if (count <= 5)
        {
            return MonsterManager.CreateMonster(env.Object<MonsterBornSetting>(lua, 1), env.Value<FVector2>(lua, 2), env.Int(lua, 3), env.Int(lua, 4), RandomValues(env, lua, 5));
        }

        // Reached with six or more arguments and a first one that is not a number. Slots 1 to 15
        // are read; 8 and 13 are the loot lists, each empty when nil is passed.
        return MonsterManager.CreateMonster(
            env.Object<MonsterSetting>(lua, 1), env.Int(lua, 2), env.Value<FVector2>(lua, 3), env.Int(lua, 4), env.Int(lua, 5), env.Int(lua, 6), env.Int(lua, 7),
            RandomValues(env, lua, 8), env.Int(lua, 9), env.Int(lua, 10), env.Int(lua, 11), env.Int(lua, 12), RandomValues(env, lua, 13),
            env.Value<Fraction>(lua, 14), env.Value<Fraction>(lua, 15));
    }
}
