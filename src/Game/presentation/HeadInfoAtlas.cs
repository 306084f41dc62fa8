/*
 * Lends out copies of one widget template and takes them back for reuse. CreateWidgets clones a
 * batch under the configured panel into a first-in, first-out queue; GetWidget takes from that
 * queue, growing it when it is empty, and ReturnWidget cleans and parks the widget again.
 * ClearIdle destroys a fully idle pool and sets the created count back to 0, so the next GetWidget
 * starts with a first batch. The created count, the queue length and the idle time belong
 * together: the pool is fully idle when the queue holds as many widgets as were created.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace HeadInfo;

/// <summary>
/// One pool of head-top widgets: grown in batches up to its cap, lent one widget at a time, and parked off screen
/// and transparent while idle. A pool whose widgets have all been idle long enough may be emptied and regrow.
/// </summary>
public sealed class Atlas
{
    public static readonly Vector3 IdlePosition = new(10000f, 0f, 0f);

    private readonly Queue<UIWidget> _idlePool = new();
    private readonly Transform? _panelTransform;

    public Atlas(AtlasInfo info)
    {
        Info = info ?? throw new ArgumentNullException(nameof(info));
        _panelTransform = info.Panel?.Transform;
        if (info.IsResident)
        {
            CreateWidgets();
        }
    }

    public AtlasInfo Info { get; }

    /// <summary>Instances created so far.</summary>
    public int mWidgetCreatedIndex { get; private set; }

    /// <summary>Game time at which every created instance was idle; 0 while any is lent.</summary>
    public double AtlasIdleTime { get; private set; }

    public int IdleCount => _idlePool.Count;

    /// <summary>
    /// Adds one batch and does nothing when the cap is reached or the configuration has no widget
    /// or panel. With InitNum 50, FirstCreateNum 20 and DeltaCreateNum 20, successive calls bring
    /// the total to 20, 40 and then 50.
    /// </summary>
    public void CreateWidgets()
    {
        if (mWidgetCreatedIndex >= Info.InitNum || Info.Widget is not { } template || _panelTransform is not { } panel)
        {
            return;
        }

        int target = Math.Min(Info.InitNum, mWidgetCreatedIndex == 0 ? Info.FirstCreateNum : mWidgetCreatedIndex + Info.DeltaCreateNum);
        for (int index = mWidgetCreatedIndex; index < target; index++)
        {
            var copy = ObjectCloner.Clone(template.GameObject, panel);
            copy.Name = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            copy.Transform.LocalPosition = IdlePosition;
            copy.SetActive(true);
            var widget = copy.GetComponent<UIWidget>() ?? throw new InvalidOperationException("a head-top widget template is a widget");
            SetDepths(widget, template, index);
            widget.Alpha = 0f;
            _idlePool.Enqueue(widget);
        }

        mWidgetCreatedIndex = Math.Max(mWidgetCreatedIndex, target);
    }

    /// <summary>
    /// Returns null when the queue is empty and no further batch can be made, so callers must
    /// handle that. The widget comes out opaque but still at IdlePosition; the caller has to move
    /// it.
    /// </summary>
    public UIWidget? GetWidget()
    {
        if (_idlePool.Count == 0)
        {
            CreateWidgets();
        }

        if (!_idlePool.TryDequeue(out var widget))
        {
            return null;
        }

        AtlasIdleTime = 0;
        widget.Alpha = 1f;
        return widget;
    }

    /// <summary>
    /// Counts widgets not yet created as available: with InitNum 50, 20 created and 3 idle, up to
    /// 33 can still be lent.
    /// </summary>
    public bool HasIdleWidget(int n) => _idlePool.Count + (Info.InitNum - mWidgetCreatedIndex) >= n;

    public void ReturnWidget(UIWidget widget, double now)
    {
        ArgumentNullException.ThrowIfNull(widget);
        Reset(widget);
        widget.Alpha = 0f;
        if (_panelTransform is { } panel)
        {
            widget.Transform.SetParent(panel, false);
        }

        widget.Transform.LocalPosition = IdlePosition;
        _idlePool.Enqueue(widget);
        // Only the return that brings back the last lent widget stamps the time; earlier returns
        // leave it at 0.
        if (_idlePool.Count >= mWidgetCreatedIndex)
        {
            AtlasIdleTime = now;
        }
    }

    /// <summary>Destroys the idle instances of a pool idle for longer than <paramref name="maxIdle"/>; it starts again from none.</summary>
    public void ClearIdle(double now, double maxIdle)
    {
        // A time of 0 means a widget is lent or none has come back yet. The wait must be exceeded:
        // a pool idle for exactly maxIdle is kept.
        if (Info.IsResident || AtlasIdleTime <= 0 || now - AtlasIdleTime <= maxIdle || _idlePool.Count < mWidgetCreatedIndex)
        {
            return;
        }

        while (_idlePool.TryDequeue(out var widget))
        {
            EngineObject.Destroy(widget.GameObject);
        }

        mWidgetCreatedIndex = 0;
        AtlasIdleTime = 0;
    }

    /// <summary>
    /// Gives copies of different index different depths. Outside Custom, later copies get lower
    /// values: with InitNum 50, index 0 gets 50 and index 49 gets 1.
    /// </summary>
    private void SetDepths(UIWidget widget, UIWidget template, int index)
    {
        if (Info.AtlasType != eAtlasType.Custom)
        {
            widget.Depth = Info.InitNum - index;
            return;
        }

        var copies = widget.GameObject.GetComponentsInChildren<UIWidget>(includeInactive: true);
        var originals = template.GameObject.GetComponentsInChildren<UIWidget>(includeInactive: true);
        // Pairs each child with its template child by position, so both hierarchies must list
        // their widgets in the same order. A template depth of 3 in copy 4 becomes 6 + 8 = 14.
        for (int i = 0; i < copies.Count && i < originals.Count; i++)
        {
            copies[i].Depth = (2 * originals[i].Depth) + (2 * index);
        }
    }

    private void Reset(UIWidget widget)
    {
        // Clears what the last borrower set, by pool type. Dynamic and Custom widgets match no
        // case and keep their content.
        switch (Info.AtlasType)
        {
            case eAtlasType.Texture when widget is UITexture texture:
                texture.MainTexture = null;
                break;
            case eAtlasType.Static when widget is UISprite sprite:
                sprite.Color = Engine.Rendering.Color.White;
                sprite.Type = UISpriteType.Simple;
                break;
            case eAtlasType.Font when widget is UILabel label:
                label.Text = string.Empty;
                if (Info.Widget is UILabel template)
                {
                    label.FontSize = template.FontSize;
                    label.Color = template.Color;
                }

                break;
        }
    }
}
