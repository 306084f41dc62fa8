using Client.Core.Messenger;
using Client.Presentation;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// A spirit orb: the first hero to touch it gains spirit and its element; once the scripts ask it to fly, it flies to
/// that hero, shrinking, and is gone after two seconds of flight at the latest.
/// </summary>
public sealed class LLingQi : LBehavior, IWorldDigestSource
{
    public const string DroppedEvent = "LingQiQiuDropped";
    public const string ArrivedEvent = "LingQiQiuArrived";
    public const string HuluTimeLockEvent = "HuluTimeLock";
    private const int ElementGainedEvent = 12;

    private static readonly FScalar _startSpeed = FScalar.FromInt32(4);
    private static readonly FScalar _speedGain = FScalar.half;
    private static readonly long _arrivalRadiusSquaredRaw = (long)FScalar.one.rawValue * FScalar.one.rawValue;

    public VLingQi? View;

    public int Element;

    public LCircleCollider2D? collider;

    private readonly int _flightFrames = (int)(2 * LTime.targetFrameRate);
    private readonly FScalar _v0 = _startSpeed;
    private bool _triggered;
    private bool _hasTarget;
    private LHero? _taker;
    private LMovement? _movement;
    private int _time;
    private readonly WorldEventListener _huluTimeLock;

    public LLingQi()
    {
        _time = _flightFrames;
        _huluTimeLock = new WorldEventListener(HuluTimeLockEvent, this, UpdateLingQi);
    }

    public override void Awake()
    {
        collider = gameObject!.AddComponent<LCircleCollider2D>();
        collider.radius = FScalar.one;
        _huluTimeLock.Add();
    }

    /// <summary>Takes the object's mover and gives it the start speed.</summary>
    public void Init()
    {
        _movement = GetComponent<LMovement>() ?? throw new InvalidOperationException("a spirit orb starts only on an object with a mover");
        _movement.Speed = _v0;
    }

    public override void OnTriggerEnter2D(LCollider2D other) => Touched(other);

    public override void OnTriggerStay2D(LCollider2D other) => Touched(other);

    /// <summary>The first hero counts once; an element is kept only while the hero has room for one.</summary>
    public void TriggerLingQi(LHero hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        if (_triggered)
        {
            return;
        }

        _triggered = true;
        _taker = hero;
        if (hero.Storage is { } storage)
        {
            storage.LingQiGain += 1;
            if (storage.LingQi.Count < storage.MaxLingQi)
            {
                storage.LingQi.Enqueue(Element);
                storage.AbilityContainer?.LuaContainer?.TriggerEvent(ElementGainedEvent, null);
            }
        }

        Messenger<int>.Broadcast(DroppedEvent, InstanceId);
    }

    /// <summary>While a gourd's time lock is on, the orb cannot be taken.</summary>
    public void UpdateLingQi(bool active)
    {
        if (collider is { } c)
        {
            c.enabled = !active;
        }
    }

    /// <summary>
    /// The scripts' order to fly, with the HUD point it should seem to fly to. The point depends on the device's
    /// screen, so it only steers the view; the flight itself heads for the hero that took the orb.
    /// </summary>
    public void SetTarget(float x, float y, float z)
    {
        _hasTarget = true;
        View?.SetTarget(x, y, z);
    }

    public override void Update()
    {
        if (!_triggered || !_hasTarget || _taker?.transform is not { } target)
        {
            return;
        }

        var t = transform!;
        var d = target.position - t.position;
        _time -= 1;
        if (d.sqrMagnitudeRaw < _arrivalRadiusSquaredRaw || _time <= 0)
        {
            if (View is { } view)
            {
                view.Arrived = true;
            }

            Messenger<int>.Broadcast(ArrivedEvent, InstanceId);
            Destroy(gameObject!);
            return;
        }

        var movement = _movement ?? throw new InvalidOperationException("a spirit orb flies before Init took its mover");
        movement.Dir = d.normalized;
        movement.Speed += _speedGain;
        var s = FScalar.FromInt32(_time) / FScalar.FromInt32(_flightFrames);
        t.scale = new FVector2(s, s);
    }

    public override void OnDestroy() => _huluTimeLock.Remove();

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("Element", Element);
        writer.Field("Triggered", _triggered);
        writer.Field("HasTarget", _hasTarget);
        writer.Field("Time", _time);
        writer.Field("Taker", _taker?.gameObject?.GetInstanceID() ?? 0);
    }

    private int InstanceId => unchecked((int)gameObject!.GetInstanceID());

    private void Touched(LCollider2D other)
    {
        if (!_triggered && other?.gameObject?.GetComponent<LHero>() is { } hero)
        {
            TriggerLingQi(hero);
        }
    }
}
