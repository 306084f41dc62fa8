/*
 * Adjusts a panel's clip region once, in Start, taking one of two exclusive branches by
 * ScreenInfo.IsHeightUnchanged. The tall branch changes the height, the collider and the scroll
 * position, then returns; the wide branch changes the width, the listed sprites, the collider and
 * the side objects. Without a panel nothing is adjusted, not even the lists.
 */
using System.Numerics;
using Client.Core.Session;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// Fits a clipping panel to the screen: on a tall screen it grows by the extra height, on a wide one by the extra
/// width, moving the side objects out by half of it.
/// </summary>
public class ResetPanelClipRect : Behaviour
{
    public Transform? mDragView;

    public UIPanel? mClipPanel;

    public BoxCollider? BoxCollider;

    public List<UISprite> mWidthChangeLst = [];

    public List<Transform> mLeft = [];

    public List<Transform> mRight = [];

    protected override void Start()
    {
        if (mClipPanel is null)
        {
            return;
        }

        var screen = ScreenInfo.Instance;
        var clip = mClipPanel.BaseClipRegion;
        if (!screen.IsHeightUnchanged)
        {
            var extra = screen.HeightchangedVal;
            var height = clip.W + extra;
            // The region's first two components are written as zero, so any offset they held is
            // dropped; only the size carries over.
            mClipPanel.BaseClipRegion = new Vector4(0, 0, clip.Z, height);
            var view = mClipPanel.GameObject.GetComponent<UIScrollView>();
            view?.ResetPosition();
            if (BoxCollider is not null)
            {
                BoxCollider.Size = new Vector3(clip.Z, height, 0);
                // Moving down by half the growth keeps the top edge in place when the box was as
                // high as the old clip.
                BoxCollider.Center -= new Vector3(0, extra * 0.5f, 0);
            }

            if (view is not null)
            {
                view.Transform.LocalPosition = Vector3.Zero;
            }

            return;
        }

        var wider = (int)(screen.Zoom * screen.ScreenWidth) - (int)ScreenInfo.DevelopWidth;
        foreach (var sprite in mWidthChangeLst)
        {
            sprite.Width += wider;
        }

        mClipPanel.BaseClipRegion = new Vector4(0, 0, clip.Z + wider, clip.W);
        BoxCollider?.Size = new Vector3(clip.Z + wider, clip.W, 0);
        // Whole-number division: a growth of 101 moves each side by 50.
        var half = new Vector3(wider / 2, 0, 0);
        foreach (var left in mLeft)
        {
            left.LocalPosition -= half;
        }

        foreach (var right in mRight)
        {
            right.LocalPosition += half;
        }
    }
}
