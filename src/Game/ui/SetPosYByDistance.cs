using System.Numerics;
using Engine.Core;

namespace Client.Ui;

/// <summary>Moves itself from <see cref="OrgPosY"/> towards <see cref="TargetPosY"/> as its distance to <see cref="OrgTran"/> grows to <see cref="MaxDistance"/>.</summary>
public class SetPosYByDistance : Behaviour
{
    public Transform? OrgTran;

    public float MaxDistance = 1f;

    public float TargetPosY = 150f;

    public float OrgPosY;

    protected override void Update()
    {
        if (OrgTran is null)
        {
            return;
        }

        var t = Math.Clamp(Vector3.Distance(Transform.Position, OrgTran.Position) / MaxDistance, 0f, 1f);
        Transform.LocalPosition = Transform.LocalPosition with { Y = OrgPosY + (t * (TargetPosY - OrgPosY)) };
    }
}
