using Engine.Core;

namespace Client.Ui;

/// <summary>The tabbed part of a window: one button per displayed tab, one page shown at a time.</summary>
public class UIBaseWindow : Behaviour
{
    public bool NeedRefreshEvent = true;

    /// <summary>Called with a tab's class name after the tab is shown.</summary>
    public Action<string>? RefreshEvent;

    /// <summary>May refuse a tab; with several functions attached the last one's answer counts.</summary>
    public Func<string, bool>? CheckEvent;

    protected UIInfo? mUIInfo;

    public bool IsInited => mUIInfo is not null;

    public virtual void Init(UIInfo info) => throw new NotSupportedException("tabbed windows are not built yet");

    public virtual void DeInit() => throw new NotSupportedException("tabbed windows are not built yet");

    public void SelectTab(string tabClassName) => throw new NotSupportedException("tabbed windows are not built yet");
}
