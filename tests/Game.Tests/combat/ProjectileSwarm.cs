using Client.Combat;
using Client.Combat.Random;
using Client.Core.Script;
using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Tests.Combat;

/// <summary>
/// Live projectiles, an equal share of each moving kind (straight, tracking a life, turning, following a life,
/// tracking a point, parabola, delayed attack, delayed script call), fired at lives of the monster team, that never
/// expire, always hit and reflect off every wall; each hit and each delayed call reaches its ability's script.
/// <see cref="Rewind"/> sends them back to their spawn points, closes the followers in again and restarts the
/// parabolas, so that the frames of a benchmark stay alike.
/// </summary>
internal sealed class ProjectileSwarm
{
    /// <summary>The script ability class the projectiles call; a benchmark's scripts include it.</summary>
    public const string AbilityClass = """
        Ability = {}
        Ability.__index = Ability
        function Ability:OnProjectileHit(p, other) self.hits = self.hits + 1 end
        function Ability:OnProjectileHitWall(p, c) self.walls = self.walls + 1 end
        function Ability:DelayFunc(p) self.calls = self.calls + 1 end
        function NewAbility() return setmetatable({ hits = 0, walls = 0, calls = 0 }, Ability) end
        """;

    private const int Forever = int.MaxValue;

    private static readonly ActiveType[][] Kinds =
    [
        [ActiveType.linear],
        [ActiveType.Track],
        [ActiveType.Rotate, ActiveType.linear],
        [ActiveType.Follow],
        [ActiveType.TrackPos],
        [ActiveType.Parabola],
        [ActiveType.DelayAttack, ActiveType.Rotate, ActiveType.linear],
        [ActiveType.DelayFunc, ActiveType.Rotate, ActiveType.linear],
    ];

    private readonly FVector2[] _spawns;

    /// <summary>Fires <paramref name="count"/> projectiles from random points, the n-th at life n modulo the lives.</summary>
    public ProjectileSwarm(LuaScriptMgr scripts, TarnRandom random, int count, IReadOnlyList<LLife> lives)
    {
        _spawns = new FVector2[count];
        Projectiles = new LProjectile[count];
        for (int i = 0; i < count; i++)
        {
            _spawns[i] = Point(random);
            Projectiles[i] = Fire(scripts, random, i, lives[i % lives.Count]);
        }
    }

    public LProjectile[] Projectiles { get; }

    public static FVector2 Point(TarnRandom random) =>
        new(random.NextFScalar(new FScalar(4), new FScalar(60)), random.NextFScalar(new FScalar(4), new FScalar(60)));

    public void Rewind()
    {
        for (int i = 0; i < Projectiles.Length; i++)
        {
            var p = Projectiles[i];
            p.transform!.position = _spawns[i];
            if (p.GetExParam("Parabola") is { } parabola)
            {
                parabola[2] = 18;
                parabola[3] = 0;
            }

            if (p.GetExParam("Follow") is { } follow)
            {
                follow[2] = 0;
            }

            if (p.Data is { } data && data.TargetPos == FVector2.zero)
            {
                data.TargetPos = _spawns[(i + 1) % Projectiles.Length];
            }
        }
    }

    private LProjectile Fire(LuaScriptMgr scripts, TarnRandom random, int number, LLife target)
    {
        var kinds = Kinds[number % Kinds.Length];
        var data = ProjectileManager.SpawnProjectileData();
        data.LuaAbility = (LuaTable)scripts.DoString("return NewAbility()")![0]!;
        data.ResName = "arrow";
        data.SpawnPos = _spawns[number];
        data.SpawnRot = FVector2.RotateVector(FVector2.right, random.NextFScalar(FScalar.zero, FScalar.one));
        data.ExpireFrame = Forever;
        data.HitCount = Forever;
        data.ActiveType = kinds;
        data.Target = target;
        data.TargetPos = _spawns[(number + 1) % _spawns.Length];
        var p = ProjectileManager.CreateProjectile(data);
        p.gameObject!.layer = LLayer.HeroProjectile;
        p.AddCircleCollider(FScalar.half);
        p.SetTargetLifeTeam(LifeTeam.Monster);
        p.Velocity = new FScalar(6);
        p.RotateSpeed = FScalar.two;
        p.ObstacleReflect = Forever;
        var parabolaEnd = _spawns[(number + 7) % _spawns.Length];
        p.AddExParam("Follow", [0, 200, 0]);
        p.AddExParam("Parabola", [parabolaEnd.x.rawValue, parabolaEnd.y.rawValue, 18, 0]);
        p.AddExParam("DelayAttack", [2, Forever, 4, 0]);
        p.AddExParam("DelayFunc", [1, Forever, 6, 0]);
        return p;
    }
}
