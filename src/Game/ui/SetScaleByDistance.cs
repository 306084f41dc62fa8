using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>Scales itself from <see cref="OrgScale"/> to <see cref="TargetScale"/> as its distance to <see cref="OrgTran"/> grows to <see cref="MaxDistance"/>.</summary>
public class SetScaleByDistance : Behaviour
{
    public Transform? OrgTran;

    public float MaxDistance = 1f;

    public Vector3 TargetScale = new(0.7f, 0.7f, 0.7f);

    public Vector3 OrgScale = Vector3.One;

    public UIScrollView? ScrollView;

    public float mLastLerpT;

    protected override void Update()
    {
        if (OrgTran is null)
        {
            return;
        }

        var t = Vector3.Distance(Transform.Position, OrgTran.Position) / MaxDistance;
        if (MathF.Abs(mLastLerpT - t) <= 0.001f)
        {
            return;
        }

        mLastLerpT = t;
        Transform.LocalScale = OrgScale + ((TargetScale - OrgScale) * Math.Clamp(t, 0f, 1f));
        ScrollView?.InvalidateBounds();
    }
}
