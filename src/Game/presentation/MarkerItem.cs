using System.Numerics;
using Client.Core.Session;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Client.Presentation;

/// <summary>
/// An edge marker: an icon at the screen border with an arrow towards an off-screen target (type 0), or an arrow
/// circling the local hero towards a target (type 1, bobbing).
/// </summary>
public sealed class MarkerItem : Behaviour
{
    public const int EdgeType = 0;
    public const int DirectionType = 1;
    private const float Bottom = 390f;
    private const float TopMargin = 290f;
    private const float SideMargin = 90f;
    private const float WideRightMargin = 140f;
    private const float WideBandLow = 800f;
    private const float WideBandHigh = 1200f;
    private const float Reach = 4f;
    private const float FaXiangReach = 6f;

    [NonSerialized]
    public GameObject? Target;

    /// <summary>The icon; its object shows only while the marker is out.</summary>
    public UISprite? sprite;

    /// <summary>The pivot turned towards the target.</summary>
    public Transform? Arrow;

    public UISprite? spArrow;

    /// <summary>The bobbing of direction markers.</summary>
    public TweenPosition? TP;

    public int PosType;

    [NonSerialized]
    public bool isOut;

    public void SetPosType(int type)
    {
        PosType = type;
        if (type is not (EdgeType or DirectionType))
        {
            return;
        }

        if (spArrow is { } arrow)
        {
            arrow.SpriteName = type == DirectionType ? "arrow_z1" : "arrow_z";
            arrow.MakePixelPerfect();
        }

        if (TP is { } tween)
        {
            tween.Enabled = type == DirectionType;
        }
    }

    /// <summary>Hands the marker back to the HUD, when there is one.</summary>
    public void DeSpawn() => MarkerMgr.Instance?.DeSpawn(this);

    /// <summary>
    /// Where an edge marker stands for a target at a design-screen point off the screen, and its arrow's angle in
    /// degrees: inside the border band, kept clear of the right-hand controls in the middle of the screen.
    /// </summary>
    public static (float X, float Y, float Angle) EdgePlacement(float x, float y)
    {
        float top = ScreenInfo.DevelopHeight - TopMargin;
        float cy = Math.Clamp(y, Bottom, top);
        float margin = x > ScreenInfo.DevelopWidth / 2f && y > WideBandLow && y < WideBandHigh ? WideRightMargin : SideMargin;
        float cx = Math.Clamp(x, SideMargin, ScreenInfo.DevelopWidth - margin);
        return (cx, cy, MathF.Atan2(y - cy, x - cx) * 180f / MathF.PI);
    }

    /// <summary>The arrow angle of a direction, in degrees, signed: up-right and down-right point apart.</summary>
    public static float DirectionAngle(Vector2 d) => d.LengthSquared() < 1e-15f ? 0f : MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;

    internal void Place(Camera? main)
    {
        if (Target is null)
        {
            return;
        }

        isOut = !Target.IsDestroyed && (PosType == DirectionType ? PlaceDirection(Target, main) : PlaceEdge(Target, main));
        if (sprite is { } icon && icon.GameObject.ActiveSelf != isOut)
        {
            icon.GameObject.SetActive(isOut);
        }
    }

    private bool PlaceEdge(GameObject target, Camera? mainCamera)
    {
        if (mainCamera is not { } main)
        {
            return false;
        }

        var screen = main.WorldToScreenPoint(target.Transform.Position);
        var rect = main.PixelRect;
        var v = new Vector2((screen.X - rect.X) / rect.Width, (screen.Y - rect.Y) / rect.Height);
        if (screen.Z >= 0f && v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f)
        {
            return false;
        }

        float zoom = ScreenInfo.Instance.Zoom;
        var (x, y, angle) = EdgePlacement(v.X * Engine.Loop.Screen.Width * zoom, v.Y * Engine.Loop.Screen.Height * zoom);
        Transform.LocalPosition = new Vector3(x, y, 0f);
        if (Arrow is { } arrow)
        {
            arrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        }

        return true;
    }

    private bool PlaceDirection(GameObject target, Camera? main)
    {
        if (Client.Dungeon.Run.RoomCtx.PlayerHero is not { View: { IsDestroyed: false } heroView } hero)
        {
            return false;
        }

        var from = heroView.Transform.Position;
        var delta = target.Transform.Position - from;
        var d = new Vector2(delta.X, delta.Y);
        d = d.Length() < 1e-5f ? Vector2.Zero : Vector2.Normalize(d);
        float reach = hero.IsInFaXiangState() ? FaXiangReach : Reach;
        var point = from + new Vector3(d * reach, 0f);
        if (Transform.Parent is { } parent)
        {
            Transform.LocalPosition = HudProjection.ToHud(point, parent, main, out _);
        }

        if (Arrow is { } arrow)
        {
            arrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DirectionAngle(d) * MathF.PI / 180f);
        }

        return true;
    }
}
