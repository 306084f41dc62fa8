using System.Numerics;

namespace Client.Presentation;

/// <summary>
/// The stick whose base stays put on a press and moves to the finger only when the finger starts to drag, so a tap
/// never moves it. It does not count fingers.
/// </summary>
public sealed class UIJoystickPro : UIJoystick
{
    public bool mDelaySetUIPos;

    public override void OnPress(bool pressed)
    {
        if (pressed)
        {
            mStartPos = TouchPosition;
            mDelaySetUIPos = true;
            mCurrPressed = true;
            return;
        }

        Release();
        mDelaySetUIPos = false;
    }

    public override void OnDrag(Vector2 delta)
    {
        if (mDelaySetUIPos)
        {
            Grow();
            mStartPos = TouchPosition;
            SetThumbAlpha(PressedAlpha);
            PlaceBase(mStartPos);
        }

        mDelaySetUIPos = false;
        base.OnDrag(delta);
    }
}
