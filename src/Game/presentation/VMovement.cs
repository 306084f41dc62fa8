using System.Numerics;
using Client.Combat;
using Client.Dungeon.Run;
using Engine.Core;
using yvLockstep;
using Time = Engine.Loop.Time;

namespace Client.Presentation;

/// <summary>
/// Shows a logic mover: in multi-player runs through the mover's interpolator, otherwise by spreading each change of
/// logic position over five rendered frames. A teleport is shown as a jump; clearing the mover's teleport request is
/// the one thing this view writes into the simulation (the request is left out of the world digest).
/// </summary>
public class VMovement : Behaviour
{
    public LMovement? Logic;

    private readonly Queue<Vector3> _movePoints = new();
    private FVector2 _lastPos;
    private float _localTime;
    private ViewTransform? _view;

    /// <summary>Positions still to be shown; empty once the view stands on its logic.</summary>
    public int PendingPoints => _movePoints.Count;

    protected override void Update()
    {
        if (!Views.Enabled)
        {
            return;
        }

        if (RoomCtx.Dungeon is { IsMultiMode: true })
        {
            InterpolatedStep();
        }
        else
        {
            QueuedStep();
        }
    }

    /// <summary>Makes the storage the first shown move needs, for a view kept ready in a pool.</summary>
    internal void Reserve()
    {
        _view ??= new ViewTransform(Transform);
        _movePoints.EnsureCapacity(QueueLerp.QueuedSteps);
    }

    /// <summary>Readies the view of a pooled monster view for its next mover: nothing queued, no clock or place of the last.</summary>
    internal void ResetForReuse()
    {
        Logic = null;
        _movePoints.Clear();
        (_lastPos, _localTime) = (FVector2.zero, 0f);
    }

    /// <summary>The mover's logic component, or none once it left its logic object.</summary>
    protected static T? Present<T>(T? logic)
        where T : LMovement => logic?.gameObject is null ? null : logic;

    protected static Vector3 ToView(FVector2 position, float z) => new(position.x.ToFloat(), position.y.ToFloat(), z);

    private void InterpolatedStep()
    {
        // The view clock runs first, so it keeps time even while the logic is gone.
        var dt = Time.DeltaTime;
        _localTime += dt;
        if (Present(Logic) is not { } logic || logic.EPIE is not { } epie)
        {
            return;
        }

        epie.ReceivePosition(_localTime);
        Transform.Position = epie.ReadPosition(_localTime, dt, Transform.Position);
        if (logic.Teleport != FVector2.zero)
        {
            Transform.Position = ToView(logic.Teleport, 1f);
            logic.Teleport = FVector2.zero;
        }
    }

    private void QueuedStep()
    {
        if (Present(Logic) is not { transform: { } logicTransform } logic)
        {
            return;
        }

        if (logic.Teleport != FVector2.zero)
        {
            Transform.Position = ToView(logic.Teleport, 1f);
            logic.Teleport = FVector2.zero;
            _movePoints.Clear();
            return;
        }

        var position = logicTransform.position;
        QueueLerp.PosLerp(position, _lastPos, _view ??= new ViewTransform(Transform), _movePoints);
        _lastPos = position;
    }
}
