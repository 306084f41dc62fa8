/*
 * Holds the widget instances lent for one info type of a head item and keeps them in place. The
 * base class stores the instances, their offset and the transform that is moved; LuaWidget leaves
 * content and size to a script object, which knows each widget by a numeric id. The order is Init,
 * then UpdateWidgetState, which assigns the id, and at the end Recycle, which returns the
 * instances and releases the id. Until an id exists, LuaWidget reports a size of 0.
 */
using System.Numerics;
using Client.Core.Pool;
using Client.Core.Script;
using Client.Presentation;
using Engine.Core;
using Engine.UI;

namespace HeadInfo;

/// <summary>One head-top widget of an item: the widget instances it holds, the first of which is moved, at an offset from its anchor.</summary>
public abstract class WidgetInfo
{
    public int InfoType { get; protected set; }

    public HeadItem? Container { get; protected set; }

    public UIWidget? DisplayUI { get; protected set; }

    /// <summary>Where the widget sits relative to its anchor, in UI units.</summary>
    public Vector2 Offset;

    public List<UIWidget> WidgetList { get; } = [];

    /// <summary>
    /// Transform of DisplayUI, kept so that UpdatePos need not look it up each time; null before
    /// Init and after Recycle.
    /// </summary>
    protected Transform? mCacheTrans;

    public virtual int Height => DisplayUI?.Height ?? 0;

    public virtual int Width => DisplayUI?.Width ?? 0;

    public virtual void UpdatePos(float x, float y)
    {
        if (mCacheTrans is not { } transform)
        {
            return;
        }

        var local = transform.LocalPosition;
        // Adding a half and truncating puts positive coordinates on the nearest whole unit: 12.6
        // becomes 13 and 12.4 becomes 12. Z is left as it was.
        transform.LocalPosition = new Vector3(MathF.Truncate(Offset.X + x + 0.5f), MathF.Truncate(Offset.Y + y + 0.5f), local.Z);
    }

    public virtual void Recycle()
    {
        (InfoType, Container, DisplayUI, mCacheTrans, Offset) = (0, null, null, null, Vector2.Zero);
        WidgetList.Clear();
    }

    public virtual void Init(HeadItem container, int infoType, List<UIWidget> widgets)
    {
        ArgumentNullException.ThrowIfNull(widgets);
        (Container, InfoType) = (container, infoType);
        WidgetList.Clear();
        // Copies the references, so the caller may reuse or clear its own list afterwards.
        WidgetList.AddRange(widgets);
        DisplayUI = widgets.Count > 0 ? widgets[0] : null;
        mCacheTrans = DisplayUI?.Transform;
        Offset = Vector2.Zero;
    }

    public abstract void UpdateWidgetState();

    public abstract void UpdateWidgetValue(object? value);
}

/// <summary>A widget whose content and size the script object "HeadInfoWidget" gives.</summary>
public sealed class LuaWidget : WidgetInfo, IPoolObject
{
    private const string ScriptObject = "HeadInfoWidget";

    private static IHeadInfoWidget? _headInfoWidget;

    // The script state the object was looked up in: a new state looks it up again.
    private static LuaScriptMgr? _lookedUpIn;

    /// <summary>
    /// Last id given out, shared by all LuaWidget instances. It is incremented before use, so the
    /// first id is 1 and 0 can stand for no id.
    /// </summary>
    private static int _idIndex;

    public int mWidgetId { get; private set; }

    private static IHeadInfoWidget? Script
    {
        get
        {
            var host = LuaScriptMgr.Instance;
            // Looks the object up once per script manager and caches the result, even a null one,
            // until the manager changes.
            if (!ReferenceEquals(host, _lookedUpIn))
            {
                _lookedUpIn = host;
                _headInfoWidget = host?.GetLuaMemberInPath<IHeadInfoWidget>(ScriptObject);
            }

            return _headInfoWidget;
        }
    }

    public override int Height => mWidgetId != 0 && Script is { } script ? script.GetHeight(mWidgetId) : 0;

    public override int Width => mWidgetId != 0 && Script is { } script ? script.GetWidth(mWidgetId) : 0;

    public override void UpdateWidgetState()
    {
        // A widget keeps its id over later updates; a new one is drawn only after Recycle has set
        // it to 0.
        if (mWidgetId == 0)
        {
            mWidgetId = ++_idIndex;
        }

        Script?.UpdateWidgetState(mWidgetId, InfoType, this);
    }

    public override void UpdateWidgetValue(object? value) => Script?.UpdateWidgetValue(mWidgetId, InfoType, this);

    public override void Recycle()
    {
        int id = mWidgetId;
        mWidgetId = 0;
        // The instances must go back before base.Recycle clears this same list. The handler
        // receives the list itself, not a copy, so it has to finish with it before returning.
        if (WidgetList.Count > 0)
        {
            HeadItem.WidgetsReturnFunc?.Invoke(WidgetList);
        }

        base.Recycle();
        // The id was saved above because the field is already 0 here. A repeated Recycle finds an
        // empty list and no id, so neither the pools nor the script are told twice.
        if (id != 0)
        {
            Script?.Recycle(id);
        }
    }
}
