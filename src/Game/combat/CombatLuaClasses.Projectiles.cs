/*
 * Binds projectiles for Lua: scripts take a spawn record from SpawnProjectileData, fill its
 * members and pass it to CreateProjectile, or pass a single table to LuaCreateProjectile, and then
 * steer the projectile through its bound methods and members. Lists of whole numbers cross the
 * border through two helpers, IntegerList towards Lua and Integers from it. Table references are
 * counted resources here, so each path that takes one also has to say who releases it: the helper,
 * the calling lambda or the spawn record.
 */
using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Combat;

// Projectiles as the abilities fire and steer them: the component, its spawn record and the factory.
public static partial class CombatLuaClasses
{
    /// <summary>
    /// Instance calls find the projectile in slot 1, so their own arguments start at slot 2.
    /// GetDefaultCure is static in C# but bound as a method, so scripts call it on an instance that
    /// the lambda never reads.
    /// </summary>
    private static LuaClass LProjectileClass() =>
        new LuaClass(nameof(LProjectile), typeof(LProjectile))
            .Method(nameof(LProjectile.OnTriggerEnter2D), (env, lua) => Call<LProjectile>(env, lua, static (p, env, lua) => p.OnTriggerEnter2D(env.Object<LCollider2D>(lua, 2))))
            .Method(nameof(LProjectile.Update), (env, lua) => Call<LProjectile>(env, lua, p => p.Update()))
            .Method(nameof(LProjectile.IsExpire), (env, lua) => env.Return(lua, env.Object<LProjectile>(lua, 1).IsExpire()))
            .Method(nameof(LProjectile.Init), (env, lua) => Call<LProjectile>(env, lua, static (p, env, lua) => p.Init(env.Object<ProjectileData>(lua, 2))))
            .Method(nameof(LProjectile.SetTargetLifeTeam), (env, lua) => Call<LProjectile>(env, lua, static (p, env, lua) => p.SetTargetLifeTeam((LifeTeam)env.Int(lua, 2))))
            .Method(nameof(LProjectile.ParabolaControl), (env, lua) => Call<LProjectile>(env, lua, p => p.ParabolaControl()))
            .Method(nameof(LProjectile.GetDefaultCure), (env, lua) => env.Return(lua, LProjectile.GetDefaultCure()))
            .Method(nameof(LProjectile.GetParabolaCure), (env, lua) => env.Return(lua, env.Object<LProjectile>(lua, 1).GetParabolaCure()))
            .Method(nameof(LProjectile.ChangeModel), (env, lua) => Call<LProjectile>(env, lua, static (p, env, lua) => p.ChangeModel(env.String(lua, 2))))
            .Method(nameof(LProjectile.Release), (env, lua) => Call<LProjectile>(env, lua, p => p.Release()))
            .Method(nameof(LProjectile.OnDestroy), (env, lua) => Call<LProjectile>(env, lua, p => p.OnDestroy()))
            .Method(nameof(LProjectile.AddCircleCollider), (env, lua) => env.Return(lua, env.Object<LProjectile>(lua, 1).AddCircleCollider(env.Value<FScalar>(lua, 2))))
            .Method(nameof(LProjectile.AddBoxCollider), (env, lua) =>
                env.Return(lua, env.Object<LProjectile>(lua, 1).AddBoxCollider(env.Value<FVector2>(lua, 2), env.Value<FVector2>(lua, 3))))
            .Method(nameof(LProjectile.GetExParam), (env, lua) =>
            {
                // The table is made for this one call. Return runs before the using disposes the
                // C# reference, so the script has its value by then.
                using var values = IntegerList(env, env.Object<LProjectile>(lua, 1).GetExParam(env.String(lua, 2)));
                return env.Return(lua, values);
            })
            .Method(nameof(LProjectile.AddExParam), (env, lua) =>
                Call<LProjectile>(env, lua, static (p, env, lua) => p.AddExParam(env.String(lua, 2), Integers(env.Object<LuaTable>(lua, 3)))))
            .Listeners<LProjectile, Action<LCollider2D>>(nameof(LProjectile.OnHit), ScriptListeners.For<LCollider2D>, (p, f) => p.OnHit += f, (p, f) => p.OnHit -= f)
            .Listeners<LProjectile, Action<LProjectile>>(nameof(LProjectile.OnModelLoaded), ScriptListeners.For<LProjectile>, (p, f) => p.OnModelLoaded += f, (p, f) => p.OnModelLoaded -= f)
            .Members(true, nameof(LProjectile.View), nameof(LProjectile.startFrame), nameof(LProjectile.Velocity), nameof(LProjectile.RotateSpeed),
                nameof(LProjectile.Acceleration), nameof(LProjectile.MaxRotateSpeed), nameof(LProjectile.MinRotateSpeed), nameof(LProjectile.TargetLifeTeam),
                nameof(LProjectile.movement), nameof(LProjectile.collider), nameof(LProjectile.ThroughLevel), nameof(LProjectile.hitPos),
                nameof(LProjectile.Sign), nameof(LProjectile.ShowModel), nameof(LProjectile.HitEffect), nameof(LProjectile.HitSole),
                nameof(LProjectile.ObstacleReflect), nameof(LProjectile.NoImpassable), nameof(LProjectile.IsParabola))
            .Members(false, nameof(LProjectile.Data));

    /// <summary>
    /// ActiveType is an array of enum values in C# and a list of whole numbers in Lua. A read
    /// builds a new table, so a script that edits the list it got must assign it back to change the
    /// record. Assigning nil sets the array to null.
    /// </summary>
    private static LuaClass ProjectileDataClass() =>
        new LuaClass(nameof(ProjectileData), typeof(ProjectileData))
            .Method(nameof(ProjectileData.Recycle), (env, lua) => Call<ProjectileData>(env, lua, d => d.Recycle()))
            .Members(true, nameof(ProjectileData.ResName), nameof(ProjectileData.SpawnPos), nameof(ProjectileData.SpawnRot), nameof(ProjectileData.HitCount),
                nameof(ProjectileData.ExpireFrame), nameof(ProjectileData.Target), nameof(ProjectileData.Element), nameof(ProjectileData.FollowRot),
                nameof(ProjectileData.IsMulti), nameof(ProjectileData.TargetPos))
            .Field<ProjectileData>(nameof(ProjectileData.LuaAbility), d => d.LuaAbility, (d, env, lua, v) =>
            {
                // The record owns the reference a script sets: the one it held goes back when another replaces it.
                var taken = lua.IsNil(v) ? null : env.Object<LuaTable>(lua, v);
                // DropAbility takes no argument and works on what the record holds now, so it must
                // run before the assignment; after it, the new table would be the one dropped.
                d.DropAbility();
                d.LuaAbility = taken;
            })
            .Getter(nameof(ProjectileData.ActiveType), (env, lua, i) => IntegerList(env, env.Object<ProjectileData>(lua, i).ActiveType?.Select(kind => (int)kind).ToArray()))
            .Setter(nameof(ProjectileData.ActiveType), (env, lua, o, v) =>
                env.Object<ProjectileData>(lua, o).ActiveType = lua.IsNil(v) ? null : Array.ConvertAll(Integers(env.Object<LuaTable>(lua, v)), kind => (ActiveType)kind));

    private static LuaClass ProjectileManagerClass() =>
        new LuaClass(nameof(ProjectileManager), typeof(ProjectileManager))
            .Static(nameof(ProjectileManager.CreateProjectile), (env, lua) => env.Return(lua, ProjectileManager.CreateProjectile(env.Object<ProjectileData>(lua, 1))))
            .Static(nameof(ProjectileManager.SpawnProjectileData), (env, lua) => env.Return(lua, ProjectileManager.SpawnProjectileData()))
            .Static(nameof(ProjectileManager.LuaCreateProjectile), (env, lua) =>
            {
                // The table is only lent for the length of the call. GiveBack sits in the finally
                // so that the loan also ends when the factory throws.
                var table = env.LendTable(lua, 1);
                try
                {
                    return env.Return(lua, ProjectileManager.LuaCreateProjectile(table));
                }
                finally
                {
                    env.GiveBack(table);
                }
            });

    // A script list from 1 of whole numbers; none stays none.
    private static LuaTable? IntegerList(LuaEnv env, int[]? values)
    {
        // Null is kept apart from an empty array: the first reaches the script as no list, the
        // second as a table without entries.
        if (values is null)
        {
            return null;
        }

        var table = env.NewTable();
        for (int i = 0; i < values.Length; i++)
        {
            // Lua lists start at 1, so the array [7, 9] becomes t[1] = 7 and t[2] = 9.
            table.Set((long)(i + 1), (long)values[i]);
        }

        return table;
    }

    /// <summary>
    /// Takes over the table it is given and disposes it, so the caller must not use that reference
    /// afterwards. Lua integers have 64 bits; the checked cast throws an OverflowException for one
    /// outside the int range, such as 2147483648, instead of wrapping it to a negative number.
    /// </summary>
    private static int[] Integers(LuaTable table)
    {
        using (table)
        {
            // The values are copied into an array of their own before the using ends, so the
            // result does not depend on the disposed table.
            return [.. table.OrderedValues<long>().ConvertAll(value => checked((int)value))];
        }
    }
}
