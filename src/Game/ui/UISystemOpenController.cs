/*
 * Maps UI class names to the buttons listed in SystemBtns and pushes unlock state and red-dot tips
 * into them. Awake builds the map, wires the clicks and subscribes to the messenger; Start makes a
 * first full pass if login has already ended; from then on the open, close, tip and welfare-list
 * messages drive the updates. A message may name a window or one of its tabs: UIManager resolves
 * either to the window's detail, whose ClassName finds the window's button. OnDestroy removes the
 * same four handlers that Awake added.
 */
using Client.Core.Messenger;
using Client.Core.Session;
using Engine.Core;

namespace Client.Ui;

/// <summary>
/// Shows the system buttons of an interface by unlock state, with their tips. A tab's button follows its window's
/// button: it is refreshed only when the window has a button on the same controller.
/// </summary>
public sealed class UISystemOpenController : Behaviour
{
    public List<UISystemBtnInfo> SystemBtns = [];

    private readonly Dictionary<string, UISystemBtnInfo> _btnDic = new(StringComparer.Ordinal);

    public void OnSystemClick(UISystemBtnInfo? info)
    {
        if (info is { IsOpen: true, UIClassName.Length: > 0 })
        {
            UIManager.Instance.OpenUI(info.UIClassName);
        }
    }

    protected override void Awake()
    {
        foreach (var info in SystemBtns)
        {
            // A repeated UIClassName keeps the last entry, so state updates pass over the earlier
            // one although its click handler is still wired.
            _btnDic[info.UIClassName] = info;
            if (info.UseDefaultClickEvent && info.SystemBtn is { } button)
            {
                UIHelper.AddBtnClickEvent(button, this, nameof(OnSystemClick), [info]);
            }
        }

        Messenger<string, int>.AddListener(MessengerKeyDefine.Key_SystemTabTips, OnSystemTabTips);
        Messenger<string>.AddListener(MessengerKeyDefine.Key_OpenSystem, OnSystemOpenStateChange);
        Messenger<string>.AddListener(MessengerKeyDefine.Key_CloseSystem, OnSystemOpenStateChange);
        Messenger.AddListener(MessengerKeyDefine.Key_RefreshWealList, OnRefreshWealList);
    }

    protected override void Start()
    {
        // Before login has ended the buttons stay as they are and wait for the messages.
        if (ShellAccess.Status is not { IsLoginEnd: true })
        {
            return;
        }

        foreach (var name in _btnDic.Keys.ToArray())
        {
            OnSystemOpenStateChange(name);
            SetTabTipsState(name);
        }
    }

    protected override void OnDestroy()
    {
        Messenger<string, int>.RemoveListener(MessengerKeyDefine.Key_SystemTabTips, OnSystemTabTips);
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_OpenSystem, OnSystemOpenStateChange);
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_CloseSystem, OnSystemOpenStateChange);
        Messenger.RemoveListener(MessengerKeyDefine.Key_RefreshWealList, OnRefreshWealList);
    }

    private void OnRefreshWealList() => OnSystemOpenStateChange(string.Empty);

    private void OnSystemOpenStateChange(string name)
    {
        // An empty name stands for all buttons. Each is asked about by its own name, so a tab's
        // button is updated here even when its window has none.
        if (name.Length == 0)
        {
            foreach (var info in _btnDic.Values)
            {
                info.SetState(OpenSystemManager.Instance.IsOpened(info.UIClassName));
            }

            return;
        }

        if (UIManager.Instance.GetUISystemDetailInfo(name) is not { } detail || !_btnDic.TryGetValue(detail.ClassName, out var owner))
        {
            return;
        }

        owner.SetState(OpenSystemManager.Instance.IsOpened(detail.ClassName));
        if (name != detail.ClassName && _btnDic.TryGetValue(name, out var tab))
        {
            tab.SetState(OpenSystemManager.Instance.IsOpened(name));
        }
    }

    // The stored states decide; the event's tip type is not read.
    private void OnSystemTabTips(string name, int tipType) => SetTabTipsState(name);

    private void SetTabTipsState(string name)
    {
        if (UIManager.Instance.GetUISystemDetailInfo(name) is not { } detail)
        {
            return;
        }

        // The window shows the state stored under its own name, or else the aggregate. Unlike the
        // open state, a tab's tip is set below even when the window has no button here.
        if (_btnDic.TryGetValue(detail.ClassName, out var owner))
        {
            owner.SetTipsState(detail.GetTipState(detail.ClassName));
        }

        if (name != detail.ClassName && _btnDic.TryGetValue(name, out var tab))
        {
            tab.SetTipsState(detail.GetTipState(name));
        }
    }
}
