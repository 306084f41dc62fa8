using Client.Combat;
using Client.Core.Script.Binding;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Combat;

/// <summary>
/// An <see cref="ActorWorld"/> whose room lets its layers meet as rooms do, with a script ability class that records
/// every projectile event as "event:other@frame", and lives whose attribute 133 a test sets.
/// </summary>
public sealed class ProjectileWorld : IDisposable
{
    private const string Scripts = """
        function LifeAttribute:GetValue(t) if t == 133 then return self.impassable or 0 end return 0 end
        Ability = {}
        Ability.__index = Ability
        function NewAbility(name) local a = setmetatable({ calls = {} }, Ability) _G[name] = a return a end
        local function record(self, event, other)
          local name = other and other.gameObject and other.gameObject.name or ""
          self.calls[#self.calls + 1] = event .. ":" .. name .. "@" .. LTime.frameIndex
        end
        function Ability:OnProjectileHit(p, other) record(self, "Hit", other) end
        function Ability:OnProjectileHitWall(p, c) record(self, "Wall", c) end
        function Ability:OnExpire(p) record(self, "Expire") end
        function Ability:OnParabolaEnd(p) record(self, "ParabolaEnd") end
        function Ability:DelayFunc(p) record(self, "DelayFunc") end
        """;

    private readonly Dictionary<LProjectile, int> _abilityOf = new();
    private int _abilities;

    public ProjectileWorld(SampleBundles bundles)
        : this(new ActorWorld(bundles))
    {
    }

    /// <summary>Projectiles in a world made for other actors too; that world's owner disposes it.</summary>
    public ProjectileWorld(ActorWorld actors)
    {
        Actors = actors;
        Actors.Scripts.Scripts.DoString(Scripts);
        Actors.Room.SetLayerCollidable();
    }

    public ActorWorld Actors { get; }

    /// <summary>A projectile of a fresh recording ability at a point, turned to a direction, with a trigger circle of radius 0.5.</summary>
    public LProjectile Fire(FVector2 at, FVector2 rotation, int expireFrame, params ActiveType[] kinds)
    {
        var data = ProjectileManager.SpawnProjectileData();
        data.LuaAbility = (LuaTable)Actors.Lua($"NewAbility('A{++_abilities}')")!;
        data.ResName = "arrow";
        data.SpawnPos = at;
        data.SpawnRot = rotation;
        data.ExpireFrame = expireFrame;
        data.ActiveType = kinds;
        var projectile = ProjectileManager.CreateProjectile(data);
        projectile.AddCircleCollider(FScalar.half);
        projectile.gameObject!.layer = LLayer.HeroProjectile;
        _abilityOf[projectile] = _abilities;
        return projectile;
    }

    /// <summary>A life on the monster layer and team with a trigger circle of radius 0.5; attribute 133 as given.</summary>
    public Fighter Life(string name, FVector2 at, int team = (int)LifeTeam.Monster, long impassable = 0)
    {
        var f = Actors.Fighter(name, 100, layer: LLayer.Monster);
        f.Life.Team = team;
        f.Object.transform.position = at;
        f.Object.AddComponent<LCircleCollider2D>().radius = FScalar.half;
        f.Life.Attribute!.luaTable.Set("impassable", impassable);
        return f;
    }

    /// <summary>An obstacle of a level with a trigger circle of radius 1.</summary>
    public LGameObject Wall(string name, FVector2 at, int level)
    {
        var go = new LGameObject(name) { layer = LLayer.Obstacle };
        go.transform.position = at;
        go.AddComponent<LObstacle>().Level = level;
        go.AddComponent<LCircleCollider2D>().radius = FScalar.one;
        return go;
    }

    /// <summary>The events the projectile's ability recorded, in order, joined by commas.</summary>
    public string Events(LProjectile projectile) => (string)Actors.Lua($"table.concat(A{AbilityNumber(projectile)}.calls, ',')")!;

    /// <summary>Runs Lua with the projectile's ability as "a".</summary>
    public void OnAbility(LProjectile projectile, string chunk) => Actors.Scripts.Scripts.DoString($"local a = A{AbilityNumber(projectile)} {chunk}");

    public void Frame() => Actors.Frame();

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Frame();
        }
    }

    public static FVector2 At(double x, double y) => new(FScalar.FromDouble(x), FScalar.FromDouble(y));

    public void Dispose() => Actors.Dispose();

    private int AbilityNumber(LProjectile projectile) => _abilityOf[projectile];
}
