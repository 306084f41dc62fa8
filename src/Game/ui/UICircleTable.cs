using System.Numerics;
using Engine.Core;

namespace Client.Ui;

/// <summary>
/// Lays children out on a circle (or an ellipse with vertical semi-axis <see cref="radius_B"/>), angles in degrees
/// from the top, clockwise.
/// </summary>
public class UICircleTable : Behaviour
{
    public float angle;

    public float radius = 100f;

    public bool syncAngle;

    public bool baseOnChildCnt;

    public bool hideInactive = true;

    public string childName = string.Empty;

    public float startAngle;

    public float radius_B;

    public List<Transform> childTrans = [];

    /// <summary>Every child (the active ones with <see cref="hideInactive"/>) at <see cref="angle"/> steps, or spread evenly.</summary>
    public void Refresh()
    {
        var children = new List<Transform>();
        foreach (var child in Transform.Children)
        {
            if (!hideInactive || child.GameObject.ActiveSelf)
            {
                children.Add(child);
            }
        }

        var step = baseOnChildCnt && children.Count > 0 ? 360f / children.Count : angle;
        for (var k = 0; k < children.Count; k++)
        {
            var theta = k * step;
            var radians = theta * MathF.PI / 180f;
            children[k].LocalPosition = new Vector3(radius * MathF.Sin(radians), radius * MathF.Cos(radians), 0);
            if (syncAngle)
            {
                children[k].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -radians);
            }
        }
    }

    public void ExecuteSetPos()
    {
        ResetChild();
        SetChildPos();
    }

    /// <summary>Collects the children whose names begin with <see cref="childName"/> (all when it is empty).</summary>
    public void ResetChild()
    {
        childTrans.Clear();
        foreach (var child in Transform.Children)
        {
            if ((childName.Length == 0 || child.Name.StartsWith(childName, StringComparison.Ordinal))
                && (!hideInactive || child.GameObject.ActiveSelf))
            {
                childTrans.Add(child);
            }
        }
    }

    /// <summary>Spreads the collected children evenly; an odd count puts one at the bottom, an even count one at the top.</summary>
    public void SetChildPos()
    {
        var n = childTrans.Count;
        for (var i = 0; i < n; i++)
        {
            var theta = (n % 2 == 1 ? 180f / n : 0f) + (360f / n * i) + startAngle;
            var radians = theta * MathF.PI / 180f;
            var x = radius * MathF.Sin(radians);
            childTrans[i].LocalPosition = new Vector3(x, GetRadiusFactor(radians, x), 0);
        }
    }

    /// <summary>The y of the circle, or of the ellipse when <see cref="radius_B"/> is set, at that angle and x.</summary>
    public float GetRadiusFactor(float radians, float x)
    {
        var y = radius * MathF.Cos(radians);
        if (radius_B <= 0f)
        {
            return y;
        }

        var ellipse = radius_B * MathF.Sqrt(MathF.Max(0f, 1f - (x * x / (radius * radius))));
        return y < 0f ? -ellipse : ellipse;
    }
}
