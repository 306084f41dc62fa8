using System.Numerics;
using Client.Combat;
using Engine.Core;
using yvLockstep;

namespace Client.Presentation;

/// <summary>
/// Shows a step-only mover by spreading each change of logic position over five rendered frames. A teleport jumps
/// and drops what was queued, so the view does not drift back along the old path; positions stand at z = 1 like
/// every view.
/// </summary>
public sealed class VGGMovement : Behaviour
{
    private static readonly float[] _steps = [0.2f, 0.4f, 0.6f, 0.8f];

    public LGGMovement? Logic;

    private readonly Queue<Vector3> _movePoints = new();
    private FVector3 _lastPos;

    public int PendingPoints => _movePoints.Count;

    protected override void Update()
    {
        if (!Views.Enabled || Logic?.gameObject is null || Logic.transform is not { } logicTransform)
        {
            return;
        }

        if (Logic.Teleport != FVector2.zero)
        {
            var to = Logic.Teleport;
            Transform.Position = new Vector3(to.x.ToFloat(), to.y.ToFloat(), 1f);
            Logic.Teleport = FVector2.zero;
            _movePoints.Clear();
            return;
        }

        var logicPos = logicTransform.position;
        var target3 = new FVector3(logicPos.x, logicPos.y, FScalar.zero);
        if (target3 != _lastPos)
        {
            _lastPos = target3;
            _movePoints.Clear();
            var shown = Transform.Position;
            var target = new Vector3(logicPos.x.ToFloat(), logicPos.y.ToFloat(), 1f);
            foreach (var f in _steps)
            {
                _movePoints.Enqueue(shown + ((target - shown) * f));
            }

            _movePoints.Enqueue(target);
        }

        if (_movePoints.TryDequeue(out var next))
        {
            Transform.Position = next;
        }
    }
}
