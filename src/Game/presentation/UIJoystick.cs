using System.Numerics;
using Client.Dungeon.Run;
using Client.Ui;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;
using yvLockstep;

namespace Client.Presentation;

/// <summary>
/// The combat screen's stick: a finger drag, or the keyboard's arrow axes, becomes the local hero's move direction,
/// always of unit length or zero; every rendered frame it is written into the current room's input direction, which
/// the next logic tick's move reads. The base jumps to the touch point when pressed. Missing parts skip the steps
/// that use them.
/// </summary>
public class UIJoystick : Behaviour, IUIPressHandler, IUIDragHandler
{
    protected const float PressedScale = 1.33f;
    private const float ReleasedAlpha = 0.25f;
    protected const float PressedAlpha = 0.5f;
    private const float PlaceShrink = 0.9f;
    private const float DragThreshold = 0.1f;
    private const float Tiny = 1e-5f;

    public GameObject? JoystickObj;

    public UIWidget? JoystickSpr;

    public UIWidget? JoystickBackground;

    public Transform? arrow;

    public float JoystickRadius = 0.25f;

    public float JoystickMaxLength = 200f;

    public Vector2 m_lastMoveDir;

    private Vector2 _written;
    private Client.Combat.LGameDL? _writtenTo;

    public bool mCurrPressed;

    public Vector3 mOriginOffset;

    public Vector2 mStartPos;

    public Vector2 mOffset;

    public float mRadius;

    public int mPresseCount;

    /// <summary>The screen point of the touch being handled; the drag is always measured from it.</summary>
    protected static Vector2 TouchPosition => UICamera.LastTouchPosition;

    public virtual void OnPress(bool pressed)
    {
        if (pressed)
        {
            mPresseCount++;
            if (mPresseCount > 1)
            {
                return;
            }

            Grow();
            mStartPos = TouchPosition;
            SetThumbAlpha(PressedAlpha);
            PlaceBase(mStartPos);
            mCurrPressed = true;
            return;
        }

        mPresseCount--;
        if (mPresseCount > 0)
        {
            return;
        }

        mPresseCount = 0;
        Release();
    }

    public virtual void OnDrag(Vector2 delta)
    {
        if (!mCurrPressed)
        {
            mOffset = Vector2.Zero;
            return;
        }

        var a = TouchPosition - mStartPos;
        if (Vector2.Distance(a, mOffset) < DragThreshold)
        {
            return;
        }

        var length = a.Length();
        mOffset = length > Tiny ? a / length : Vector2.Zero;
        arrow?.GameObject.SetActive(true);
        if (JoystickSpr is { } thumb)
        {
            if (length >= mRadius)
            {
                a = length > Tiny ? a / length * mRadius : Vector2.Zero;
            }

            var z = thumb.Transform.LocalPosition.Z;
            thumb.Transform.LocalPosition = new Vector3(a.X, a.Y, z);
        }
    }

    /// <summary>Takes a held base as pressed and processes the input at once.</summary>
    public void RapidResponse()
    {
        if (JoystickObj is { } stick && stick.Transform.LocalPosition != Vector3.Zero)
        {
            mCurrPressed = true;
            OnDrag(Vector2.Zero);
            ProcessInput();
        }
    }

    public void OnClickEvent(object? sender)
    {
    }

    void IUIDragHandler.OnDragStart()
    {
    }

    void IUIDragHandler.OnDrag(Vector2 deltaPixels, Vector3 worldPosition) => OnDrag(deltaPixels);

    void IUIDragHandler.OnDragEnd()
    {
    }

    protected override void Awake()
    {
        if (JoystickObj is { } stick)
        {
            mOriginOffset = stick.Transform.LocalPosition;
        }

        SetThumbAlpha(ReleasedAlpha);
        if (JoystickBackground is { } ring)
        {
            mRadius = JoystickRadius * ring.Width;
        }

        m_lastMoveDir = Vector2.Zero;
    }

    protected override void OnEnable()
    {
        if (mCurrPressed)
        {
            OnPress(false);
        }
    }

    // An idle stick leaves the room's direction to whatever else steers it: it writes when its own direction
    // changes, and into a new room's game component while it is pushed.
    protected override void Update()
    {
        ProcessInput();
        if (RoomCtx.GameDL is { } gameDL && (m_lastMoveDir != _written || (!ReferenceEquals(gameDL, _writtenTo) && m_lastMoveDir != Vector2.Zero)))
        {
            gameDL.DirX = FScalar.FromFloat(m_lastMoveDir.X);
            gameDL.DirY = FScalar.FromFloat(m_lastMoveDir.Y);
            (_written, _writtenTo) = (m_lastMoveDir, gameDL);
        }
    }

    /// <summary>Back to released: base at its origin in scale one, arrow hidden, thumb centred and faint.</summary>
    protected void Release()
    {
        if (JoystickObj is { } stick)
        {
            stick.Transform.LocalScale = Vector3.One;
        }

        ResetStick();
        if (JoystickSpr is { } thumb)
        {
            thumb.Transform.LocalPosition = new Vector3(0, 0, thumb.Transform.LocalPosition.Z);
        }

        mCurrPressed = false;
    }

    protected void Grow()
    {
        if (JoystickObj is { } stick && stick.Transform.LocalScale == Vector3.One)
        {
            stick.Transform.LocalScale = new Vector3(PressedScale);
        }
    }

    protected void SetThumbAlpha(float alpha)
    {
        if (JoystickSpr is { } thumb)
        {
            thumb.Alpha = alpha;
        }
    }

    /// <summary>Moves the base under a screen point, at most <see cref="JoystickMaxLength"/> per axis, pulled in by a tenth.</summary>
    protected void PlaceBase(Vector2 screen)
    {
        // The window manager's UI camera (the boot template's, as GameInit names it), else the one delivering the event.
        var camera = UIManager.Instance.UICamera is { IsDestroyed: false } shared ? shared : UICamera.Current;
        if (JoystickObj is not { } stick || camera is null)
        {
            return;
        }

        stick.Transform.Position = camera.ScreenToWorldPoint(new Vector3(screen, 0));
        var local = stick.Transform.LocalPosition;
        var x = Math.Abs(local.X) > JoystickMaxLength ? MathF.CopySign(JoystickMaxLength, local.X) : local.X;
        var y = Math.Abs(local.Y) > JoystickMaxLength ? MathF.CopySign(JoystickMaxLength, local.Y) : local.Y;
        stick.Transform.LocalPosition = new Vector3(x, y, local.Z) * PlaceShrink;
        var back = camera.WorldToScreenPoint(stick.Transform.Position);
        mStartPos = new Vector2(back.X, back.Y);
    }

    private void ResetStick()
    {
        mOffset = Vector2.Zero;
        arrow?.GameObject.SetActive(false);
        if (JoystickObj is { } stick)
        {
            stick.Transform.LocalPosition = mOriginOffset;
        }

        SetThumbAlpha(ReleasedAlpha);
    }

    private void ProcessInput()
    {
        var d = mOffset;
        if (d == Vector2.Zero && Host.Current?.Input is { } input)
        {
            d = Unit(new Vector2(MathF.Sign(input.GetAxis(InputState.HorizontalAxis)), MathF.Sign(input.GetAxis(InputState.VerticalAxis))));
        }

        var u = Unit(d);
        if (m_lastMoveDir != Vector2.Zero && u != Vector2.Zero && Angle(m_lastMoveDir, u) == 0f)
        {
            return;
        }

        m_lastMoveDir = u;
        if (arrow is { } shown)
        {
            var degrees = Angle(Vector2.UnitY, d);
            if (d.X > 0)
            {
                degrees = -degrees;
            }

            shown.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
        }
    }

    private static Vector2 Unit(Vector2 v)
    {
        var length = v.Length();
        return length > Tiny ? v / length : Vector2.Zero;
    }

    private static float Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        var cos = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}
