using Client.Core.Messenger;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// The tabbed part of the main menu: every tab gets a button, locked ones marked; a tab that unlocks while the
/// window is open rebuilds the buttons, which opens the entrance tab again.
/// </summary>
public class UIMainBaseWindow : UIBaseWindow
{
    /// <summary>The scripts ask for a main-menu tab by its class name.</summary>
    public const string SelectMainTabKey = "SelectMainTab";

    /// <summary>The caption of a selected locked tab: (1, 210/255, 0, 1).</summary>
    public static readonly Color LockedSelectedCaption = new(255, 210, 0, 255);

    // The captions' own colours, so that a tab unlocked while the menu is open loses the locked look.
    private readonly Dictionary<UILabel, Color> _captionColours = [];
    private bool _listening;

    public override void Init(UIInfo info)
    {
        if (!_listening)
        {
            _listening = true;
            Messenger<string>.AddListener(MessengerKeyDefine.Key_OpenSystem, OnSystemOpen);
            Messenger<string>.AddListener(SelectMainTabKey, SelectTab);
        }

        base.Init(info);
    }

    public override void DeInit()
    {
        StopListening();
        base.DeInit();
    }

    public override bool CanDisplayWindow(string tabClassName) => true;

    public override void SetTabState(TabWindowPair pair, UIGeneralItem button, bool selected)
    {
        base.SetTabState(pair, button, selected);
        var caption = button.Description;
        if (caption is not null && !_captionColours.ContainsKey(caption))
        {
            _captionColours[caption] = caption.Color;
        }

        if (OpenSystemManager.Instance.IsOpened(pair.TabName))
        {
            caption?.Color = _captionColours[caption];
            return;
        }

        button.ExtSpr?.GameObject.SetActive(true);
        caption?.Color = selected ? LockedSelectedCaption : Color.White;
        if (button.mExtendObj.Count > 0)
        {
            button.mExtendObj[0].SetActive(selected);
        }
    }

    /// <summary>Rebuilds the buttons; for bindings.</summary>
    public void TryUnlock() => InitBtns();

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    private void OnSystemOpen(string className)
    {
        if (mTabInfoDic.ContainsKey(className))
        {
            InitBtns();
        }
    }

    private void StopListening()
    {
        if (_listening)
        {
            _listening = false;
            Messenger<string>.RemoveListener(MessengerKeyDefine.Key_OpenSystem, OnSystemOpen);
            Messenger<string>.RemoveListener(SelectMainTabKey, SelectTab);
        }
    }
}
