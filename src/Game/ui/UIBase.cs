using Client.Core.Script;
using Engine.Rendering;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// The root behaviour of every window template. The window manager hands it the window's record when the window
/// opens and calls it again while closing; the panels it lists sort from the window's start order, so windows stack
/// in the order their table gives them.
/// </summary>
public abstract class UIBase : Behaviour
{
    public List<PanelsOnUI> Panels = [];

    public bool HideMainUI;

    public UIBaseWindow? BaseWindow;

    protected UIInfo? mInfo;

    /// <summary>The owning window's class name; empty before the window has opened.</summary>
    public string ClassName => mInfo?.DetailInfo.ClassName ?? string.Empty;

    public UIInfo? GetInfo() => mInfo;

    public virtual void OpenWindow(FontAsset? font, UIInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        foreach (var entry in Panels)
        {
            if (entry.Panel is { } panel)
            {
                panel.UseSortingOrder = true;
                panel.SortingOrder = info.DetailInfo.StartOrder + entry.SortOrder;
            }
        }

        if (font is not null)
        {
            SetDefaultFont(Transform, font);
        }

        mInfo = info;
        if (HideMainUI)
        {
            UIManager.Instance.HideMainUI(true, GameObject.Name);
        }
    }

    public virtual void Close() => UIManager.Instance.CloseUI(ClassName, false);

    public virtual void CloseWindow()
    {
        if (HideMainUI)
        {
            UIManager.Instance.HideMainUI(false, GameObject.Name);
        }
    }

    public virtual void OnClickEvent(GameObject clickObj)
    {
    }

    /// <summary>A copy of the template under the parent, keeping its local placement, active and named.</summary>
    public static GameObject Instantiate(GameObject template, Transform parent, string name) => LuaHelper.Instantiate(template, parent, name);

    /// <summary>Every label below <paramref name="root"/>, inactive ones too, takes the font unless it keeps its own.</summary>
    public static void SetDefaultFont(Transform root, FontAsset font)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(font);
        foreach (var label in root.GameObject.GetComponentsInChildren<UILabel>(includeInactive: true))
        {
            label.ApplyDefaultFont(font);
        }
    }
}
