using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.UI;

namespace Client.Ui;

/// <summary>Turns a model (and further targets) about <see cref="axle"/> as the player drags over its collider.</summary>
public class RotateObj : Behaviour, IUIDragHandler
{
    public Transform? mTarget;

    public float mSpeed = 1f;

    public Vector3 axle = Vector3.UnitY;

    /// <summary>Seconds after <see cref="Init"/> during which the target does not turn.</summary>
    public float Delay;

    public List<Transform> Targets = [];

    public float initTime;

    public void Init(Transform target)
    {
        mTarget = target;
        initTime = (float)Time.UnscaledElapsed;
    }

    public void OnDragStart()
    {
    }

    public void OnDrag(Vector2 deltaPixels, Vector3 worldPosition)
    {
        var angle = deltaPixels.X * -0.5f * mSpeed;
        var turn = Euler(axle * angle);
        if (mTarget is not null && !(Delay > 0f && (float)Time.UnscaledElapsed - initTime <= Delay))
        {
            mTarget.LocalRotation = turn * mTarget.LocalRotation;
        }

        foreach (var target in Targets)
        {
            target.LocalRotation = turn * target.LocalRotation;
        }
    }

    public void OnDragEnd()
    {
    }

    private static Quaternion Euler(Vector3 degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        return Quaternion.CreateFromYawPitchRoll(r.Y, r.X, r.Z);
    }
}
