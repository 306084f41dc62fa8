using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>Draws the effects and models below it just above the window's panel (or at <see cref="order"/>).</summary>
public class SetSortOrder : Behaviour
{
    public int order;

    public bool autoFindPanel;

    public int offset = 1;

    public void UpdateSortOrder(int by)
    {
        var renderers = GameObject.GetComponentsInChildren<Drawable>(includeInactive: true);
        if (autoFindPanel && UIPanel.Find(Transform) is { } panel)
        {
            order = by + panel.EffectiveSortingOrder;
        }

        foreach (var renderer in renderers)
        {
            renderer.SortingOrder = order;
        }
    }

    protected override void OnEnable() => UpdateSortOrder(offset);

    protected override void Start() => UpdateSortOrder(offset);
}
