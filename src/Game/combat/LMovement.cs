using System.Numerics;
using Client.Combat.Sdf;
using Client.Dungeon.Run;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// Moves an actor's logic object by a direction and a speed each simulated frame: movement-blocking states,
/// knock-back, detours, and the correction against the room's walls and the dynamic colliders. Whoever moves an
/// actor only sets its direction. In a multi-player run every new position also goes to the view's interpolator.
/// </summary>
public class LMovement : LBehavior, IWorldDigestSource, IReusableComponent
{
    private const int DetourTurnRaw = 288;
    private const int WholeWeight = 100;
    private const uint DefaultCollisionMask = 1u << 4;

    public FScalar Speed;
    public FScalar SpeedAddition = FScalar.one;

    /// <summary>The last teleport target; the view jumps there and sets it back to (0, 0).</summary>
    public FVector2 Teleport;

    public bool EnableCollision;
    public uint CollisionMask = DefaultCollisionMask;
    private FVector2 _dir;
    public FVector2 Lastdir = FVector2.forward;
    public FScalar Radius;
    public FVector2 Offset;

    /// <summary>Steps left in the current detour.</summary>
    public byte DetourFrame;

    /// <summary>The detour's turn per step, in units of 288/1024 turn.</summary>
    public short DetourClockwise = 1;

    /// <summary>Knock-back waiting for the next step.</summary>
    public FVector2 PassiveShift;

    public GGEPIE? EPIE;

    public LMovement() => StopHandler = Died;

    /// <summary>
    /// Stops the movement when the actor's life dies or disappears: one handler for both events, made once with the
    /// movement, so that a birth joins it without making one.
    /// </summary>
    public Action StopHandler { get; private set; }

    /// <summary>A copy's handler is its own.</summary>
    public override LComponent Clone()
    {
        var copy = (LMovement)base.Clone();
        copy.StopHandler = copy.Died;
        return copy;
    }

    // The interpolator's clock is a view-side float; it never feeds back into the simulation.
    private float _localTime;
    private SMovement? _storageCache;

    /// <summary>The direction; a non-zero one is also remembered as the last.</summary>
    public FVector2 Dir
    {
        get => _dir;
        set
        {
            _dir = value;
            if (value != FVector2.zero)
            {
                Lastdir = value;
            }
        }
    }

    /// <summary>The position clamped to the room's extent from (0, 0).</summary>
    public static FVector2 ClampBorder(FVector2 pos)
    {
        var size = (RoomCtx.RoomBlackboard ?? throw new InvalidOperationException("the room's extent is asked outside a room")).MapSize;
        return new FVector2(FScalar.Clamp(pos.x, FScalar.zero, size.x), FScalar.Clamp(pos.y, FScalar.zero, size.y));
    }

    public bool Load(SMovement storage)
    {
        ArgumentNullException.ThrowIfNull(storage);
        _storageCache = storage;
        Speed = storage.Speed;
        SpeedAddition = storage.SpeedAddition;
        return true;
    }

    public void Save()
    {
        var storage = _storageCache ?? throw new InvalidOperationException("a movement that loaded no record has nothing to save");
        storage.Speed = Speed;
        storage.SpeedAddition = SpeedAddition;
    }

    /// <summary>Back to a new mover's values, for the next life of a pooled object.</summary>
    public void ResetForReuse()
    {
        Speed = FScalar.zero;
        SpeedAddition = FScalar.one;
        Teleport = FVector2.zero;
        EnableCollision = false;
        CollisionMask = DefaultCollisionMask;
        _dir = FVector2.zero;
        Lastdir = FVector2.forward;
        Radius = FScalar.zero;
        Offset = FVector2.zero;
        DetourFrame = 0;
        DetourClockwise = 1;
        PassiveShift = FVector2.zero;
        EPIE = null;
        _localTime = 0;
        _storageCache = null;
    }

    public override void Awake()
    {
        _localTime = 0;
        if (RoomCtx.Dungeon is { IsMultiMode: true })
        {
            EPIE = new GGEPIE();
            EPIE.Reset((int)LTime.targetFrameRate);
        }
    }

    public override void Update()
    {
        _localTime += LTime.deltaTime.ToFloat();
        var t = transform!;
        if (!IsOnStoppedLayer())
        {
            t.position = StepMove(Dir, t.position);
        }

        EPIE?.SendPosition(_localTime, new Vector3(t.position.x.ToFloat(), t.position.y.ToFloat(), 1f));
    }

    /// <summary>The position after one step. Allocates nothing.</summary>
    public FVector2 StepMove(FVector2 dir, FVector2 position)
    {
        if (dir.sqrMagnitudeRaw == 0 && PassiveShift.sqrMagnitudeRaw == 0)
        {
            return position;
        }

        FScalar s = Speed * SpeedAddition;
        var life = GetComponent<LLife>();
        FVector2 a = life is not null && (life.IsInState("Stun") || life.IsInState("DisableMove") || life.IsInState("BianShenOver"))
            ? FVector2.zero
            : dir * LTime.deltaTime * s;
        if (life is not null && life.IsInState("Confuse"))
        {
            a = -a;
        }

        if (PassiveShift.sqrMagnitudeRaw > 0)
        {
            a += PassiveShift;
            PassiveShift = FVector2.zero;
        }

        if (a == FVector2.zero)
        {
            return position;
        }

        if (!EnableCollision)
        {
            return position + a;
        }

        FVector2 c = position + Offset;
        if (DetourFrame != 0)
        {
            DetourFrame--;
            a = FVector2.RotateVector(a, FScalar.FromRaw(DetourClockwise * DetourTurnRaw));
        }

        c = SDFPhysics.SimpleFix(this, c, a, CollisionMask, Radius);
        return c - Offset;
    }

    public void Died() => Dir = FVector2.zero;

    public void Disappeared() => Dir = FVector2.zero;

    public void TeleportTo(FVector2 pos)
    {
        Teleport = pos;
        transform!.position = pos;
    }

    /// <summary>Queues a knock-back for the next step, unless the actor stands firm ("BaTi") or is heavy enough.</summary>
    public void RepelForce(FVector2 dir)
    {
        if (GetComponent<LLife>() is { } life && life.IsInState("BaTi"))
        {
            return;
        }

        if (GetComponent<LMonster>()?.Setting is { Weight: > 0 } setting)
        {
            if (setting.Weight >= WholeWeight)
            {
                return;
            }

            dir = dir * FScalar.FromRaw((WholeWeight - setting.Weight) * 1024 / WholeWeight);
        }

        PassiveShift += dir;
    }

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("Dir.x", _dir.x);
        writer.Field("Dir.y", _dir.y);
        writer.Field("Speed", Speed);
        writer.Field("SpeedAddition", SpeedAddition);
        writer.Field("PassiveShift.x", PassiveShift.x);
        writer.Field("PassiveShift.y", PassiveShift.y);
        writer.Field("DetourFrame", DetourFrame);
        writer.Field("EnableCollision", EnableCollision);
        writer.Field("CollisionMask", CollisionMask);
        writer.Field("Radius", Radius);
        writer.Field("Offset.x", Offset.x);
        writer.Field("Offset.y", Offset.y);
    }

    protected bool IsOnStoppedLayer() =>
        gameObject is { } go && RoomCtx.RoomBlackboard is { } room && LLayer.IsBitSet(room.StopMoveLayer, go.layer);
}
