using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Client.Presentation;

/// <summary>The kinds of floating word: they differ in the way they fly off.</summary>
public enum eJumpWordType
{
    Normal = 0,
    Crit = 1,
}

/// <summary>One floating word: a label that flies off from a room point and stays on that point while the camera moves.</summary>
public sealed class JumpWordItem : Behaviour
{
    public eJumpWordType type;

    public UILabel? Label;

    /// <summary>The label's flight.</summary>
    public TweenPosition? TP;

    /// <summary>The label's swell.</summary>
    public TweenScale? TS;

    public Vector3 WorldPos;

    public bool IsShow;

    /// <summary>The template's tween calls this at its end: the word goes back to its controller.</summary>
    public void OnFinished()
    {
        if (JumpWordController.Instance is { } controller)
        {
            controller.DeSpawn(this);
        }
    }

    internal void Place(Engine.Rendering.Camera? main)
    {
        if (Transform.Parent is { } parent)
        {
            Transform.LocalPosition = HudProjection.ToHud(WorldPos, parent, main, out _);
        }
    }
}
