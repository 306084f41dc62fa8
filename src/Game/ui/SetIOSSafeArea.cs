using System.Numerics;
using Client.Core.Session;
using Engine.Core;

namespace Client.Ui;

/// <summary>Moves its targets down by the unsafe top beyond <see cref="defHeight"/> (up when the notch is smaller).</summary>
public class SetIOSSafeArea : Behaviour
{
    public List<Transform> Targets = [];

    public int defHeight = 13;

    protected override void Start()
    {
        var safe = ScreenInfo.Instance.SafeVec3;
        if (safe <= 0)
        {
            return;
        }

        foreach (var target in Targets)
        {
            target.LocalPosition -= new Vector3(0, safe - defHeight, 0);
        }
    }
}
