/*
 * Gives Lua scripts the static hero factory, HeroManager, and the hero actor, LHero. The two
 * builders differ in where arguments start: a static call has its first argument at stack index 1,
 * while an LHero method has the hero itself there and its arguments from index 2. A script can
 * therefore pass the LHero returned by CreateHero to the Add functions, or call the LHero methods
 * on it. Handlers with a result push it through env.Return; the rest use Call or return 0.
 */
using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Combat;

public static partial class CombatLuaClasses
{
    /// <summary>
    /// AddShenTong, SaveHero and the others passed as method groups fit Call&lt;LHero&gt; because
    /// their sole parameter is the hero at index 1. AddHuLu and AddFaXiang return something, so
    /// they need env.Return instead. The script name is the exact C# spelling, CreaetNumberGateHero
    /// included. HeroDefine is registered without a setter.
    /// </summary>
    private static LuaClass HeroManagerClass() =>
        new LuaClass(nameof(HeroManager), typeof(HeroManager))
            .Static(nameof(HeroManager.CreateHero), (env, lua) => env.Return(lua, HeroManager.CreateHero(env.Object<SHero>(lua, 1), env.Value<FVector2>(lua, 2))))
            .Static(nameof(HeroManager.CreaetNumberGateHero), (env, lua) => env.Return(lua, HeroManager.CreaetNumberGateHero(env.Object<SHero>(lua, 1), env.Value<FVector2>(lua, 2))))
            .Static(nameof(HeroManager.AddHuLu), (env, lua) => env.Return(lua, HeroManager.AddHuLu(env.Object<LHero>(lua, 1))))
            .Static(nameof(HeroManager.AddFaXiang), (env, lua) => env.Return(lua, HeroManager.AddFaXiang(env.Object<LHero>(lua, 1))))
            .Static(nameof(HeroManager.AddShenTong), (env, lua) => Call<LHero>(env, lua, HeroManager.AddShenTong))
            .Static(nameof(HeroManager.AddBianShenSkill), (env, lua) => Call<LHero>(env, lua, HeroManager.AddBianShenSkill))
            .Static(nameof(HeroManager.AddWardrobeSkill), (env, lua) => Call<LHero>(env, lua, HeroManager.AddWardrobeSkill))
            .Static(nameof(HeroManager.AddOtherInitedAbilty), (env, lua) => Call<LHero>(env, lua, HeroManager.AddOtherInitedAbilty))
            .Static(nameof(HeroManager.ReviveSingleModeHero), (env, lua) =>
            {
                // Takes no hero argument, so Call<LHero>, which works on an object from the stack,
                // does not fit here.
                HeroManager.ReviveSingleModeHero();
                // A handler's return value is the number of results it leaves for Lua, here none.
                return 0;
            })
            .Static(nameof(HeroManager.SaveHero), (env, lua) => Call<LHero>(env, lua, HeroManager.SaveHero))
            .StaticProperty(nameof(HeroManager.HeroDefine), (env, lua) => env.Return(lua, HeroManager.HeroDefine));

    /// <summary>
    /// Load reads its SHero at index 2 and position at index 3, since index 1 holds the hero. The
    /// data members are registered by name in two groups that differ in the flag given to Members,
    /// so a new member has to go into the group with the right flag.
    /// </summary>
    private static LuaClass LHeroClass() =>
        new LuaClass(nameof(LHero), typeof(LHero))
            .Method(nameof(LHero.Load), (env, lua) => Call<LHero>(env, lua, static (h, env, lua) => h.Load(env.Object<SHero>(lua, 2), env.Value<FVector2>(lua, 3))))
            .Method(nameof(LHero.Died), (env, lua) => Call<LHero>(env, lua, h => h.Died()))
            .Method(nameof(LHero.Release), (env, lua) => Call<LHero>(env, lua, h => h.Release()))
            .Method(nameof(LHero.Revived), (env, lua) => Call<LHero>(env, lua, h => h.Revived()))
            .Method(nameof(LHero.Update), (env, lua) => Call<LHero>(env, lua, h => h.Update()))
            .Method(nameof(LHero.ClearPets), (env, lua) => Call<LHero>(env, lua, h => h.ClearPets()))
            .Method(nameof(LHero.IsInFaXiangState), (env, lua) => env.Return(lua, env.Object<LHero>(lua, 1).IsInFaXiangState()))
            .Members(false, nameof(LHero.HeroAi), nameof(LHero.AbilityContainer), nameof(LHero.Life))
            .Members(
                true,
                nameof(LHero.View),
                nameof(LHero.HeroName),
                nameof(LHero.HeroRoleId),
                nameof(LHero.BornPos),
                nameof(LHero.collider),
                nameof(LHero.Storage),
                nameof(LHero.Pets),
                nameof(LHero.CantRevive),
                nameof(LHero.IsRobot),
                nameof(LHero.IsRobotMaster),
                nameof(LHero.FaXiangAssetBundleName),
                nameof(LHero.FaXiangAssetName),
                nameof(LHero.FaXiangFirePosOffset),
                nameof(LHero.FaXiangHitPosOffset),
                nameof(LHero.Hulu),
                nameof(LHero.FaXiang));
}
