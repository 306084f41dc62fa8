using System.Numerics;
using Engine.Animation;
using Engine.Core;
using yvLockstep;

namespace Client.Presentation;

/// <summary>
/// A knock-away hop of a model, timed by simulated frames: each new frame spreads the curve's next height over five
/// rendered frames; it removes itself when the hop is over, and puts the model back on the ground when it goes.
/// </summary>
public sealed class VModelJiFei : Behaviour
{
    // Built once with the type: the hop's shape is the same for every model.
    private static readonly AnimationCurve _curve = new(new Keyframe(0f, 0f), new Keyframe(0.45f, 1f), new Keyframe(1f, 0f));

    public int durationFrame;
    public float Height;
    public int startTime;
    public int lastFrame = -1;
    public Queue<Vector3> que = new();
    public GameObject? model;

    public static AnimationCurve Curve => _curve;

    public void Init(int duration, float height)
    {
        durationFrame = duration;
        Height = height;
        startTime = LTime.frameIndex;
        lastFrame = -1;
        que = new Queue<Vector3>();
        model = GameObject.GetComponentInChildren<SkeletonAnimation>(includeInactive: true)?.GameObject ?? GameObject;
    }

    protected override void Update()
    {
        if (!Views.Enabled || durationFrame == 0 || model is null)
        {
            return;
        }

        var frame = LTime.frameIndex;
        if (frame != lastFrame && frame <= startTime + durationFrame)
        {
            lastFrame = frame;
            var y = Curve.Evaluate((frame - startTime) / (float)durationFrame) * Height;
            var from = model.Transform.LocalPosition;
            var to = new Vector3(0, y, 0);
            que.Clear();
            for (var i = 1; i <= 5; i++)
            {
                que.Enqueue(from + ((to - from) * (i / 5f)));
            }
        }

        if (que.Count == 0)
        {
            Destroy(this);
            return;
        }

        model.Transform.LocalPosition = que.Dequeue();
    }

    protected override void OnDisable() => Destroy(this);

    protected override void OnDestroy()
    {
        if (model is { IsDestroyed: false } shown)
        {
            shown.Transform.LocalPosition = Vector3.Zero;
        }
    }
}
