using System.Numerics;
using Client.Dungeon.Run;
using Engine.Core;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Presentation;

/// <summary>
/// The number-gate scene's endless map: two map sections leapfrog upward after the runner's section, which the
/// simulation advances (the room's <c>NumberGate</c>); this view only places the map objects and never moves a
/// section down.
/// </summary>
public sealed class NumGate : Behaviour
{
    public static NumGate? Instance { get; private set; }

    /// <summary>The run has started; set by the scripts. Until then the runner does not move.</summary>
    public bool IsStart;

    /// <summary>The first map section, placed in the scene.</summary>
    public GameObject? MapObj;

    public GameObject? SkyBox;

    public float MapY = 60f;

    public float TriggerY = 10f;

    private readonly Queue<GameObject> _mapQue = new();
    private int _placed;

    /// <summary>The map sections in use, oldest first (at most two).</summary>
    public IReadOnlyCollection<GameObject> mapQue => _mapQue;

    /// <summary>The highest section the simulation has reached; the map follows it.</summary>
    public int curSection => RoomCtx.RoomBlackboard?.NumberGate.Section ?? 0;

    /// <summary>The runner's step for a steering value: always forward (up), left or right by the value's sign.</summary>
    public FVector2 FixMove(FScalar x)
    {
        if (!IsStart)
        {
            return FVector2.zero;
        }

        if (x == FScalar.zero)
        {
            return FVector2.forward;
        }

        return new FVector2(x > FScalar.zero ? FScalar.one : -FScalar.one, FScalar.one).normalized;
    }

    protected override void Awake()
    {
        Instance = this;
        if (MapObj is { } first)
        {
            _mapQue.Enqueue(first);
        }
    }

    protected override void Update()
    {
        if (!Views.Enabled || RoomCtx.PlayerHero is null || RoomCtx.RoomBlackboard is not { } room)
        {
            return;
        }

        while (_placed < room.NumberGate.Section)
        {
            PlaceNext();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void PlaceNext()
    {
        _placed++;
        GameObject? map = null;
        if (_mapQue.Count >= 2)
        {
            map = _mapQue.Dequeue();
        }
        else if (MapObj is { } template)
        {
            map = ObjectCloner.Clone(template, MapObj.Transform.Parent);
        }

        if (map is not null)
        {
            _mapQue.Enqueue(map);
            map.Transform.LocalPosition = new Vector3(0, MapY * _placed, 0);
        }

        Release(_placed - 1);
    }

    private static void Release(int section) => Log.Info("NumGate release section " + section);
}
