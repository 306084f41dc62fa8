/*
 * Keeps a set of window class names and shows one object while a window among them reports a tip.
 * Awake builds the set from the editable list and subscribes to tip messages, Start sets the first
 * state, and each message about a listed window updates it.
 */
using Client.Core.Messenger;
using Client.Core.Session;
using Engine.Core;

namespace Client.Ui;

/// <summary>One red dot standing for the tips of several windows: shown while any of them has a tip.</summary>
public sealed class UIRedTipsCollect : Behaviour
{
    public List<string> RedTipsCheckClassList = [];
    public GameObject? TipsObj;

    private HashSet<string>? _redTipsCheckTable;

    public void AddClass(string className)
    {
        // Before Awake only the list exists; Awake copies it into the set, so early names aren't
        // lost.
        if (_redTipsCheckTable is null)
        {
            if (!RedTipsCheckClassList.Contains(className))
            {
                RedTipsCheckClassList.Add(className);
            }

            return;
        }

        if (_redTipsCheckTable.Add(className))
        {
            RedTipsCheckClassList.Add(className);
            SetMainTips();
        }
    }

    public void SetMainTips()
    {
        var any = _redTipsCheckTable?.Any(name => UIManager.Instance.GetTipStateByClassName(name) != eRedTipsState.None) ?? false;
        TipsObj?.SetActive(any);
    }

    protected override void Awake()
    {
        _redTipsCheckTable = new HashSet<string>(RedTipsCheckClassList, StringComparer.Ordinal);
        Messenger<string, int>.AddListener(MessengerKeyDefine.Key_SystemTabTips, OnSystemTabTips);
    }

    protected override void Start()
    {
        // Before the login has ended the dot is left as it is.
        if (ShellAccess.Status is { IsLoginEnd: true })
        {
            SetMainTips();
        }
    }

    protected override void OnDestroy() => Messenger<string, int>.RemoveListener(MessengerKeyDefine.Key_SystemTabTips, OnSystemTabTips);

    private void OnSystemTabTips(string name, int tipType)
    {
        if (UIManager.Instance.GetUISystemDetailInfo(name) is not { } detail || _redTipsCheckTable?.Contains(detail.ClassName) != true)
        {
            return;
        }

        // One window losing its tip doesn't clear the others, so all are checked again; a single
        // tip is enough to show the dot.
        if (UIManager.Instance.GetTipStateByClassName(detail.ClassName) == eRedTipsState.None)
        {
            SetMainTips();
        }
        else
        {
            TipsObj?.SetActive(true);
        }
    }
}
