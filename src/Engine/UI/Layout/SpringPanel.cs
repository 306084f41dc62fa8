using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Moves a panel's object towards <see cref="Target"/> (a local position), closing a share of the distance each frame
/// that grows with <see cref="Strength"/>; the clip offset moves the other way, so the content slides under a
/// clip region that stays put. It stops, exactly on the target, once within a hundredth of a unit.
/// </summary>
public sealed class SpringPanel : Behaviour
{
    private const float Arrived = 0.01f;

    public Vector3 Target { get; set; }

    public float Strength { get; set; } = 10f;

    /// <summary>Called once on arrival.</summary>
    public Action? OnFinished { get; set; }

    /// <summary>Starts (or retargets) the spring of the object's panel and returns it.</summary>
    public static SpringPanel Begin(GameObject go, Vector3 target, float strength)
    {
        var spring = go.GetComponent<SpringPanel>() ?? go.AddComponent<SpringPanel>();
        (spring.Target, spring.Strength, spring.OnFinished) = (target, strength, null);
        spring.Enabled = true;
        return spring;
    }

    protected internal override void Update()
    {
        var before = Transform.LocalPosition;
        var share = 1f - MathF.Exp(-Strength * World.Time.DeltaTime);
        var after = Vector3.Lerp(before, Target, share);
        var arrived = Vector3.Distance(after, Target) < Arrived;
        if (arrived)
        {
            after = Target;
        }

        Transform.LocalPosition = after;
        if (GameObject.GetComponent<UIPanel>() is { } panel)
        {
            var moved = after - before;
            panel.ClipOffset -= new Vector2(moved.X, moved.Y);
        }

        GameObject.GetComponent<UIScrollView>()?.UpdateScrollbars();
        if (!arrived)
        {
            return;
        }

        Enabled = false;
        OnFinished?.Invoke();
    }
}
