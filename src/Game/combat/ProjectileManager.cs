using System.Numerics;
using Client.Core.Pool;
using Client.Core.Utils;
using Client.Core.Script.Binding;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Presentation;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// Creates projectiles in the current room from spawn records, which come from their pool, on logic objects and
/// views kept between shots.
/// </summary>
public static class ProjectileManager
{
    private const string NamePrefix = "pt:";
    private const int MostKinds = 8;

    private static readonly PrefixedNames _names = new(NamePrefix);
    private static readonly ProjectilePool _pool = new();
    private static readonly AbilityHandles _abilities = new();

    /// <summary>Idle logic objects waiting for the next shots of this room.</summary>
    internal static int IdleObjects => _pool.IdleCount;

    /// <summary>Logic objects ever built for the pool: new ones are built only when none waits.</summary>
    internal static int BuiltObjects => _pool.BuiltCount;

    public static ProjectileData SpawnProjectileData() => ObjectPool<ProjectileData>.Instance.Spawn();

    /// <summary>A projectile from a script's table of spawn fields; the record takes over the ability table.</summary>
    public static LProjectile LuaCreateProjectile(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var data = SpawnProjectileData();
        data.LuaAbility = _abilities.Take(table, RoomCtx.Forward);
        data.SharesAbility = data.LuaAbility is not null;
        try
        {
            data.ResName = table.Read<string, string>("ResName");
            data.SpawnPos = table.Read<string, FVector2>("SpawnPos");
            data.SpawnRot = table.HasField("SpawnRot") ? table.Read<string, FVector2>("SpawnRot") : FVector2.right;
            data.Target = table.Read<string, LLife>("Target");
            data.ExpireFrame = Frames(table);
            data.ActiveType = Kinds(table);
            data.IsMulti = table.HasField("IsMulti") && table.Read<string, bool>("IsMulti");
            data.FollowRot = table.HasField("FollowRot") ? table.Get<byte>("FollowRot") : (byte)1;
        }
        catch
        {
            // A spawn field the script got wrong fires nothing: the record goes back and lets go of its ability.
            ObjectPool<ProjectileData>.Instance.Despawn(data);
            throw;
        }

        return CreateProjectile(data);
    }

    /// <summary>A projectile from a filled record, with its view, on the layer its caster's side gives it.</summary>
    public static LProjectile CreateProjectile(ProjectileData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var forward = RoomCtx.Forward ?? throw new InvalidOperationException("a projectile is created only in a room with its scene converter");
        string name = data.ResName is { } resName ? _names.Of(resName) : NamePrefix;
        var go = _pool.Get(name, forward);
        forward.Adopt(go);
        go.transform.position = data.SpawnPos;
        go.transform.rotation = data.SpawnRot;
        var projectile = go.GetComponent<LProjectile>()!;
        projectile.Init(data);

        var view = ProjectileViews.Take(
            name,
            new Vector3(data.SpawnPos.x.ToFloat(), data.SpawnPos.y.ToFloat(), 0f),
            data.FollowRot == 1 ? Extension.ToRotation(data.SpawnRot) : Quaternion.Identity);
        view.Logic = projectile;
        projectile.View = view;
        view.LoadModel();
        projectile.OnHit += view.HitEffectHandler;

        go.layer = Layer(data);
        return projectile;
    }

    internal static LCircleCollider2D AddCircle(LGameObject go) => _pool.AddCircle(go);

    internal static LBoxCollider2D AddBox(LGameObject go) => _pool.AddBox(go);

    /// <summary>A shot lets go of the ability handle it shared with the other shots of its ability.</summary>
    internal static void LetGoOfAbility(LuaTable ability) => _abilities.LetGo(ability);

    /// <summary>A collider an ended shot took off, for a later shot of this room.</summary>
    internal static void KeepCollider(LCollider2D collider) => _pool.Keep(collider);

    /// <summary>An ended shot's object is no longer known by its id: its next life has another.</summary>
    internal static void Forget(LGameObject go) => RoomCtx.Forward?.Forget(go);

    private static int Layer(ProjectileData data)
    {
        if (data.LuaAbility?.ReadIn<LAbilityContainer>("Caster", "CSContainer") is not { gameObject: { } owner } container)
        {
            return LLayer.Projectile;
        }

        int layer = owner.layer;
        if (layer == LLayer.Hero || layer == LLayer.HeroMinion || layer == LLayer.HeroTower)
        {
            // A minion fighting for the monster side of a PvP room fires as a monster does.
            if (DungeonManager.IsInPvpDungeon && layer == LLayer.HeroMinion && container.Life?.Team == (int)LifeTeam.Monster)
            {
                return LLayer.MonsterProjectile;
            }

            return data.IsMulti ? LLayer.HeroMultiProjectile : LLayer.HeroProjectile;
        }

        if (layer == LLayer.Monster)
        {
            return data.IsMulti ? LLayer.MonsterMultiProjectile : LLayer.MonsterProjectile;
        }

        return LLayer.Projectile;
    }

    // A script number truncated toward zero; beyond the 32-bit range (infinities too) it saturates, and NaN or none
    // gives 0. A whole number read as a double saturates alike: one beyond 2^53 is far outside the 32-bit range.
    private static int Frames(LuaTable table) => table.FieldType("ExpireFrame") switch
    {
        KeraLua.LuaType.Number => Frames(table.Read<string, double>("ExpireFrame")),
        KeraLua.LuaType.None or KeraLua.LuaType.Nil => 0,
        _ => throw new ScriptArgumentException("ExpireFrame: a number expected"),
    };

    private static int Frames(double number) => number switch
    {
        double.NaN => 0,
        >= int.MaxValue => int.MaxValue,
        <= int.MinValue => int.MinValue,
        _ => (int)number,
    };

    // A shot's kinds are a short script list, read without the lists a general table read makes, into the one array
    // kept for that list.
    private static ActiveType[]? Kinds(LuaTable table)
    {
        Span<long> values = stackalloc long[MostKinds];
        if (table.TryReadIntegers("ActiveType", values, out int count, out bool absent))
        {
            return ActiveTypeSets.Of(values[..count]);
        }

        if (absent)
        {
            return null;
        }

        using var kinds = table.Get<LuaTable>("ActiveType")!;
        return kinds.OrderedValues<long>().ConvertAll(kind => (ActiveType)kind).ToArray();
    }
}
