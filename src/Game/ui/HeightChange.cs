using System.Numerics;
using Client.Core.Session;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>On a screen narrower than the design, lifts its targets by half the extra height and makes its sprites that much taller.</summary>
public class HeightChange : Behaviour
{
    public List<Transform> mTargets = [];

    public List<UISprite> mSprites = [];

    protected override void Start()
    {
        var extra = ScreenInfo.Instance.HeightchangedVal;
        foreach (var target in mTargets)
        {
            target.LocalPosition += new Vector3(0, extra / 2, 0);
        }

        foreach (var sprite in mSprites)
        {
            sprite.Height += extra;
        }
    }
}
