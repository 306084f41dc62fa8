using Client.Core.Pool;
using Client.Core.Script.Binding;
using Client.Dungeon.Run;
using Client.Presentation;
using Engine.Core;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// A projectile fired by a script ability: moves by its motion kinds each frame, expires after its frames, and on
/// every new contact decides whether it hit a life, a wall or another projectile, telling the ability's table at
/// each event. What a hit does is the script's business; this only decides when and what was hit.
/// </summary>
public sealed class LProjectile : LBehavior, IWorldDigestSource, IReusableComponent
{
    public const ushort ImpassableAttribute = 133;

    // 358/1024 turn, about 125.9 degrees: a wall further round than this at spawn lies behind the projectile.
    private const int BehindAngleRaw = 358;
    private const int SpawnGraceFrames = 2;
    private const int TimedArrayLength = 4;
    private const int FollowArrayLength = 3;
    private const int ParabolaFramesPerSecond = 18;
    private const int TenThousand = 10000;

    public VProjectile? View;

    /// <summary>The spawn record; none after destruction.</summary>
    public ProjectileData? Data;

    /// <summary>Called on every life or wall hit before the script; the view's hit effect by default.</summary>
    public Action<LCollider2D>? OnHit;

    /// <summary>Called by the view once the model is loaded.</summary>
    public Action<LProjectile>? OnModelLoaded;

    public int startFrame;
    public FScalar Velocity;
    public FScalar RotateSpeed = new(4);
    public FScalar Acceleration;
    public FScalar MaxRotateSpeed = FScalar.maxValue;
    public FScalar MinRotateSpeed = FScalar.minValue;

    /// <summary>The teams that can be hit; none until the first is added.</summary>
    public HashSet<LifeTeam>? TargetLifeTeam;

    public LMovement? movement;
    public LCollider2D? collider;

    /// <summary>Obstacles of a higher level stop or reflect it.</summary>
    public int ThroughLevel = 1;

    public FVector2 hitPos;
    public int Sign;
    public bool ShowModel = true;
    public string? HitEffect;

    /// <summary>Each life is hit at most once.</summary>
    public bool HitSole;

    /// <summary>Instance ids already hit; created on first use. Only asked for membership, never walked.</summary>
    public HashSet<uint>? SoleHits;

    /// <summary>Wall reflections left.</summary>
    public int ObstacleReflect;

    /// <summary>Impassable targets do not stop it.</summary>
    public bool NoImpassable;

    public bool IsParabola;

    /// <summary>The ability's integer-array parameters, read once per key (a missing one is kept as none) and changed here.</summary>
    public SortedList<string, int[]?> exParam { get; } = new(StringComparer.Ordinal);

    // Set by Release: the object's destruction waits for the frame's end, and the contacts still to come in this
    // trigger pass must not find it live.
    private bool _ended;

    private int FramesSinceStart => LTime.frameIndex - startFrame;

    private FVector2 Position => RequireTransform().position;

    public void Init(ProjectileData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _ended = false;
        startFrame = LTime.frameIndex;
        movement = RequireObject().GetComponent<LMovement>() ?? RequireObject().AddComponent<LMovement>();
    }

    /// <summary>Back to a new projectile's values, for the next shot of a pooled object; the spawn record went back at its destruction.</summary>
    public void ResetForReuse()
    {
        View = null;
        Data = null;
        OnHit = null;
        OnModelLoaded = null;
        startFrame = 0;
        Velocity = FScalar.zero;
        RotateSpeed = new FScalar(4);
        Acceleration = FScalar.zero;
        MaxRotateSpeed = FScalar.maxValue;
        MinRotateSpeed = FScalar.minValue;
        TargetLifeTeam = null;
        movement = null;
        collider = null;
        ThroughLevel = 1;
        hitPos = FVector2.zero;
        Sign = 0;
        ShowModel = true;
        HitEffect = null;
        HitSole = false;
        SoleHits = null;
        ObstacleReflect = 0;
        NoImpassable = false;
        IsParabola = false;
        exParam.Clear();
        _ended = false;
    }

    public void SetTargetLifeTeam(LifeTeam team) => (TargetLifeTeam ??= new HashSet<LifeTeam>()).Add(team);

    public bool IsExpire() => Data is { } data && FramesSinceStart >= data.ExpireFrame;

    public override void Update()
    {
        if (Data is null || IsOnStoppedLayer())
        {
            return;
        }

        if (IsExpire())
        {
            CallScript("OnExpire");
            Release();
            return;
        }

        Active();
    }

    public override void OnTriggerEnter2D(LCollider2D other)
    {
        var data = Data;
        if (data is null || _ended || collider is { enabled: false } || other.gameObject is not { } otherObject)
        {
            return;
        }

        uint otherId = otherObject.GetInstanceID();
        if (HitSole && SoleHits is not null && SoleHits.Contains(otherId))
        {
            return;
        }

        if (otherObject.GetComponent<LLife>() is { } life)
        {
            HitLife(data, life, other, otherId);
        }
        else if (otherObject.GetComponent<LObstacle>() is { } obstacle && ThroughLevel < obstacle.Level)
        {
            HitWall(obstacle, other);
        }
        else if (otherObject.GetComponent<LProjectile>() is { } projectile && IsMultiLayer())
        {
            CallScript("OnProjectileHit", projectile);
        }
    }

    public override void OnDestroy()
    {
        if (Data is { } data)
        {
            data.DropAbility();
            ObjectPool<ProjectileData>.Instance.Despawn(data);
            Data = null;
        }

        TakeOffCollider();
        if (gameObject is { } go)
        {
            ProjectileManager.Forget(go);
        }
    }

    // The script's collider leaves with the shot, so that the object keeps only its pool's kind. Only when the list
    // ends with this, the movement (which has no destruction step) and the collider: its own destruction step then runs
    // here as it would right after this one, leaving the physics and ending its touches, and it is taken off. Any
    // other list keeps its order of destruction, and the pool drops such an object.
    private void TakeOffCollider()
    {
        if (collider is not { } shape || gameObject is not { } go)
        {
            return;
        }

        var components = go.GetAllComponents();
        int count = components.Count;
        if (count < 3 || !ReferenceEquals(components[count - 1], shape) || !ReferenceEquals(components[count - 2], movement)
            || !ReferenceEquals(components[count - 3], this))
        {
            return;
        }

        shape.OnDestroy();
        go.RemoveComponent(shape);
        ProjectileManager.KeepCollider(shape);
    }

    /// <summary>The ability's array under the key, read from its table the first time and kept; none when it has none.</summary>
    public int[]? GetExParam(string key)
    {
        if (exParam.TryGetValue(key, out var cached))
        {
            return cached;
        }

        int[]? values = null;
        if (Data?.LuaAbility?.Get<object>(key) is { } value)
        {
            if (value is LuaTable table)
            {
                using (table)
                {
                    values = table.OrderedValues<long>().ConvertAll(v => unchecked((int)v)).ToArray();
                }
            }
            else if (value is IDisposable reference)
            {
                reference.Dispose();
            }
        }

        exParam[key] = values;
        return values;
    }

    public void AddExParam(string key, int[] values) => exParam[key] = values;

    public LCircleCollider2D AddCircleCollider(FScalar radius)
    {
        var circle = RequireObject().GetComponent<LCircleCollider2D>() ?? ProjectileManager.AddCircle(RequireObject());
        circle.radius = radius;
        collider = circle;
        return circle;
    }

    public LBoxCollider2D AddBoxCollider(FVector2 size, FVector2 center)
    {
        var box = RequireObject().GetComponent<LBoxCollider2D>() ?? ProjectileManager.AddBox(RequireObject());
        box.size = size;
        box.center = center;
        collider = box;
        return box;
    }

    public void ChangeModel(string resName)
    {
        if (Data is { } data)
        {
            data.ResName = resName;
        }

        View?.ChangeModel();
    }

    public void Release()
    {
        _ended = true;
        if (gameObject is { } go)
        {
            Destroy(go);
        }
    }

    /// <summary>One step of a parabola flight toward the "Parabola" array's target, over its number of frames.</summary>
    public void ParabolaControl()
    {
        var p = TimedArray("Parabola");
        if (p[2] == 0)
        {
            return;
        }

        var move = RequireMovement();
        if (p[3] == 0)
        {
            var target = new FVector2(FScalar.FromRaw(p[0]), FScalar.FromRaw(p[1]));
            var position = Position;
            Velocity = FVector2.Distance(target, position) / p[2] * ParabolaFramesPerSecond;
            move.Dir = (target - position).normalized;
            move.Speed = Velocity;
            move.EnableCollision = false;
            IsParabola = true;
        }

        p[3]++;
        if (p[3] < p[2])
        {
            return;
        }

        p[2] = 0;
        move.EnableCollision = false;
        move.Speed = FScalar.zero;
        IsParabola = false;
        View?.ParabolaEnd();
        CallScript("OnParabolaEnd");
    }

    /// <summary>The view's default height curve of a parabola over its course (view values, never read by the logic).</summary>
    public static AnimationCurve GetDefaultCure() =>
        new(new Keyframe(0f, 0f), new Keyframe(0.4f, 0.9f), new Keyframe(0.5f, 1f), new Keyframe(0.6f, 0.9f), new Keyframe(1f, 0f));

    /// <summary>The ability's own height curve, from pairs of time and value in ten-thousandths; the default without one.</summary>
    public AnimationCurve GetParabolaCure()
    {
        if (GetExParam("ParabolaCure") is not { } a)
        {
            return GetDefaultCure();
        }

        if (a.Length < 2)
        {
            return new AnimationCurve();
        }

        var keys = new Keyframe[a.Length / 2];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = new Keyframe(a[2 * i] / (float)TenThousand, a[(2 * i) + 1] / (float)TenThousand);
        }

        return new AnimationCurve(keys);
    }

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("startFrame", startFrame);
        writer.Field("Velocity", Velocity);
        writer.Field("RotateSpeed", RotateSpeed);
        writer.Field("Acceleration", Acceleration);
        writer.Field("MaxRotateSpeed", MaxRotateSpeed);
        writer.Field("MinRotateSpeed", MinRotateSpeed);
        writer.Field("ThroughLevel", ThroughLevel);
        writer.Field("hitPos.x", hitPos.x);
        writer.Field("hitPos.y", hitPos.y);
        writer.Field("Sign", Sign);
        writer.Field("HitSole", HitSole);
        writer.Field("SoleHits", SoleHits?.Count ?? 0);
        writer.Field("ObstacleReflect", ObstacleReflect);
        writer.Field("NoImpassable", NoImpassable);
        writer.Field("IsParabola", IsParabola);
        writer.Field("collider.enabled", collider?.enabled ?? false);
        writer.Field("TargetLifeTeam", TargetLifeTeam?.Count ?? -1);
        writer.Field("TargetLifeTeam.Hero", TargetLifeTeam?.Contains(LifeTeam.Hero) ?? false);
        writer.Field("TargetLifeTeam.Monster", TargetLifeTeam?.Contains(LifeTeam.Monster) ?? false);
        writer.Field("TargetLifeTeam.Danger", TargetLifeTeam?.Contains(LifeTeam.Danger) ?? false);
        WriteDataDigest(writer);
        writer.Field("exParam", exParam.Count);
        for (int i = 0; i < exParam.Count; i++)
        {
            writer.Field("exParam.key", LLife.StableHash(exParam.GetKeyAtIndex(i)));
            var values = exParam.GetValueAtIndex(i);
            writer.Field("exParam.length", values?.Length ?? -1);
            for (int j = 0; values is not null && j < values.Length; j++)
            {
                writer.Field("exParam.value", values[j]);
            }
        }
    }

    private void WriteDataDigest(WorldDigestWriter writer)
    {
        var data = Data;
        writer.Field("Data", data is not null);
        if (data is null)
        {
            return;
        }

        writer.Field("Data.HitCount", data.HitCount);
        writer.Field("Data.ExpireFrame", data.ExpireFrame);
        writer.Field("Data.Target", data.Target?.gameObject?.GetInstanceID() ?? 0);
        writer.Field("Data.TargetPos.x", data.TargetPos.x);
        writer.Field("Data.TargetPos.y", data.TargetPos.y);
        writer.Field("Data.Element", data.Element);
        writer.Field("Data.IsMulti", data.IsMulti);
        var kinds = data.ActiveType;
        writer.Field("Data.ActiveType", kinds?.Length ?? -1);
        for (int i = 0; kinds is not null && i < kinds.Length; i++)
        {
            writer.Field("Data.ActiveType.kind", (int)kinds[i]);
        }
    }

    private void Active()
    {
        var kinds = Data?.ActiveType;
        for (int i = 0; kinds is not null && i < kinds.Length && Data is not null; i++)
        {
            switch (kinds[i])
            {
                case ActiveType.linear:
                    Move();
                    break;
                case ActiveType.Track:
                    Track();
                    Move();
                    break;
                case ActiveType.Rotate:
                    var t = RequireTransform();
                    t.rotation = FVector2.RotateVector(t.rotation, LTime.deltaTime * RotateSpeed);
                    break;
                case ActiveType.Follow:
                    Follow();
                    break;
                case ActiveType.DelayAttack:
                    DelayAttack();
                    break;
                case ActiveType.Parabola:
                    ParabolaControl();
                    break;
                case ActiveType.DelayFunc:
                    DelayFunc();
                    break;
                case ActiveType.TrackPos:
                    TrackPos();
                    Move();
                    break;
            }
        }

        Accelerate();
    }

    private void Move()
    {
        var move = RequireMovement();
        move.Dir = RequireTransform().rotation;
        move.Speed = Velocity;
    }

    private void Track()
    {
        var data = Data!;
        if (data.Target is not { } target || target.IsDead || target.IsInState("Hiding"))
        {
            data.Target = null;
            return;
        }

        var t = RequireTransform();
        t.rotation = FVector2.Lerp(t.rotation, (target.hitPoint - t.position).normalized, LTime.deltaTime * RotateSpeed);
    }

    private void Follow()
    {
        if (Data!.Target is not { gameObject: not null } target)
        {
            return;
        }

        var t = RequireTransform();
        var follow = GetExParam("Follow");
        if (follow is not null && FramesSinceStart >= Entries(follow, FollowArrayLength, "Follow")[0])
        {
            follow[2] += follow[1];
            t.position = target.firePoint + (t.rotation * (new FScalar(follow[2]) / new FScalar(TenThousand)));
        }
        else
        {
            t.position = target.firePoint;
        }
    }

    private void DelayAttack()
    {
        var a = TimedArray("DelayAttack");
        if (collider is not null)
        {
            collider.enabled = false;
        }

        if (IsTimedFrame(a))
        {
            if (collider is not null)
            {
                collider.enabled = true;
            }

            a[1]--;
            a[3] = LTime.frameIndex;
        }
    }

    private void DelayFunc()
    {
        var a = TimedArray("DelayFunc");
        if (IsTimedFrame(a))
        {
            a[3] = LTime.frameIndex;
            a[1]--;
            CallScript("DelayFunc");
        }
    }

    // [first frame offset, repetitions left, interval frames, last frame]: the first time at its offset, then every interval.
    private bool IsTimedFrame(int[] a)
    {
        int since = FramesSinceStart;
        return a[1] > 0 && (since == a[0] || (since > a[0] && LTime.frameIndex - a[3] >= a[2]));
    }

    private void TrackPos()
    {
        var data = Data!;
        var t = RequireTransform();
        if (data.TargetPos != FVector2.zero && FVector2.SqrDistance(data.TargetPos, t.position) >= FScalar.one)
        {
            t.rotation = FVector2.Lerp(t.rotation, (data.TargetPos - t.position).normalized, LTime.deltaTime * RotateSpeed);
        }
        else
        {
            data.TargetPos = FVector2.zero;
        }
    }

    private void Accelerate()
    {
        if (Acceleration == FScalar.zero)
        {
            return;
        }

        RotateSpeed += Acceleration;
        if (RotateSpeed > MaxRotateSpeed)
        {
            RotateSpeed = MaxRotateSpeed;
            Acceleration = FScalar.zero;
        }
        else if (RotateSpeed < MinRotateSpeed)
        {
            RotateSpeed = MinRotateSpeed;
            Acceleration = FScalar.zero;
        }
    }

    private void HitLife(ProjectileData data, LLife life, LCollider2D other, uint otherId)
    {
        if (!CanHit(data, life))
        {
            return;
        }

        data.HitCount--;
        hitPos = life.hitPoint;
        bool impassable = !NoImpassable && life.Attribute is { } attribute && attribute.GetValue(ImpassableAttribute) > LuaLong.Zero;
        try
        {
            OnHit?.Invoke(other);
            CallScript("OnProjectileHit", life);
        }
        finally
        {
            // A failing callback still spends the hit: the projectile must not go on to hit more than its count.
            if (impassable || data.HitCount <= 0)
            {
                Release();
            }
            else if (HitSole)
            {
                (SoleHits ??= new HashSet<uint>()).Add(otherId);
            }
        }
    }

    // Without target teams only the target's own team is hit, and only while the target lives; in PvP rooms a
    // projectile with target teams hits everyone.
    private bool CanHit(ProjectileData data, LLife life)
    {
        if (TargetLifeTeam is null)
        {
            return data.Target is { IsDead: false } target && target.Team == life.Team;
        }

        return DungeonManager.IsInPvpDungeon || TargetLifeTeam.Contains((LifeTeam)life.Team);
    }

    private void HitWall(LObstacle obstacle, LCollider2D other)
    {
        var t = RequireTransform();
        if (FramesSinceStart <= SpawnGraceFrames && obstacle.transform is { } wall
            && FVector2.Angle(wall.position - t.position, t.rotation) > FScalar.FromRaw(BehindAngleRaw))
        {
            return;
        }

        hitPos = t.position;
        try
        {
            OnHit?.Invoke(other);
            CallScript("OnProjectileHitWall", other);
        }
        finally
        {
            Bounce(t, other);
        }
    }

    private void Bounce(LTransform2D t, LCollider2D wall)
    {
        if (ObstacleReflect <= 0)
        {
            Release();
            return;
        }

        t.rotation = FVector2.Reflect(t.rotation, wall.GetNearestNormal(t.position));
        ObstacleReflect--;
    }

    private bool IsMultiLayer() =>
        gameObject is { } go && (go.layer == LLayer.HeroMultiProjectile || go.layer == LLayer.MonsterMultiProjectile);

    private bool IsOnStoppedLayer() =>
        gameObject is { } go && RoomCtx.RoomBlackboard is { } room && LLayer.IsBitSet(room.StopMoveLayer, go.layer);

    private void CallScript(string name) => CallScript(name, null);

    // The function is looked up at each event, so a script may change it between events; a missing one is skipped.
    private void CallScript(string name, object? argument)
    {
        if (Data?.LuaAbility is not { } ability)
        {
            return;
        }

        if (!ability.HasFunction(name))
        {
            return;
        }

        if (argument is null)
        {
            ability.InvokeMethod(name, this);
        }
        else
        {
            ability.InvokeMethod(name, this, argument);
        }
    }

    private int[] TimedArray(string key) => Entries(GetExParam(key), TimedArrayLength, key);

    private static int[] Entries(int[]? values, int length, string key) =>
        values is not null && values.Length >= length
            ? values
            : throw new InvalidOperationException($"the ability's \"{key}\" parameters need {length} entries");

    private LGameObject RequireObject() => gameObject ?? throw new InvalidOperationException("a projectile is used on its logic object");

    private LTransform2D RequireTransform() => RequireObject().transform;

    private LMovement RequireMovement() => movement ?? throw new InvalidOperationException("a projectile moves only after Init");
}
