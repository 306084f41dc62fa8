/*
 * Start counts the grid's active children and picks a side; SetAlignment then places the grid,
 * lays it out and springs the panel to fit. The count is not watched, so call AdjustGridAlign
 * again after filling the grid or toggling children. SetAlignment can also be called directly to
 * force a side.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>A short grid sits at the right of its scroll view; one of <see cref="alignThreshold"/> children or more starts from the left.</summary>
public class UIGridAlignHelper : Behaviour
{
    private const float SpringStrength = 13f;

    public int alignThreshold = 5;

    public Vector3 leftAlignPos = new(-200, 0, 0);

    public Vector3 rightAlignPos = new(200, 0, 0);

    public UIScrollView? ScrollView;

    public UIGrid? targetGrid;

    public void AdjustGridAlign()
    {
        if (targetGrid is null || ScrollView is null)
        {
            return;
        }

        var active = 0;
        foreach (var child in targetGrid.Transform.Children)
        {
            if (child.GameObject.ActiveSelf)
            {
                active++;
            }
        }

        // With the default threshold, 4 active children align right and 5 align left.
        SetAlignment(active >= alignThreshold);
    }

    public void SetAlignment(bool isLeftAlign)
    {
        if (targetGrid is null)
        {
            return;
        }

        targetGrid.Enabled = false;
        targetGrid.Transform.LocalPosition = isLeftAlign ? leftAlignPos : rightAlignPos;
        targetGrid.Reposition();
        targetGrid.Pivot = isLeftAlign ? UIPivot.Left : UIPivot.Right;
        // The first layout ran with the old pivot, so the children are placed again for the new
        // one.
        targetGrid.Reposition();
        if (ScrollView is null || targetGrid.Transform.ChildCount == 0)
        {
            return;
        }

        var panel = ScrollView.Panel;
        // The first child is measured in the panel's space, and the offset that brings it into
        // view is added to the panel's position. The check above ensures that this child exists.
        var bounds = UIMath.CalculateRelativeWidgetBounds(panel.Transform, targetGrid.Transform.GetChild(0));
        var offset = panel.CalculateConstrainOffset(new Vector2(bounds.Min.X, bounds.Min.Y), new Vector2(bounds.Max.X, bounds.Max.Y));
        SpringPanel.Begin(panel.GameObject, panel.Transform.LocalPosition + new Vector3(offset, 0f), SpringStrength);
    }

    protected override void Start() => AdjustGridAlign();
}
