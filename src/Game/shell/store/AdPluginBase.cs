using Client.Core.Messenger;
using Client.Core.Table;
using Client.Ui;

namespace Client.Shell.Store;

/// <summary>
/// The contract of an ad plugin: load and show a table row's ad, and report its completion. Only one ad is current
/// (<see cref="CurId"/>); the first completion or closing clears it, so a second answer for the same ad rewards nothing.
/// </summary>
public abstract class AdPluginBase
{
    /// <summary>The ad being shown or waited for; 0 for none.</summary>
    public int CurId { get; protected set; }

    public virtual void Clear() => CurId = 0;

    public abstract void Init();

    public abstract void DoLoad(int id);

    public abstract void DoShow();

    public abstract eAdLoadState GetLoadState(int id);

    public AdConfig? GetAdConfig(int id) => AdManager.Instance.GetAdConfig(id);

    public void Load(int id)
    {
        if (GetLoadState(id) == eAdLoadState.None)
        {
            DoLoad(id);
        }
    }

    /// <summary>An ad not loaded yet is loaded first; its load answer shows it while it is still the current one.</summary>
    public void Show(int id)
    {
        CurId = id;
        switch (GetLoadState(id))
        {
            case eAdLoadState.None:
                DoLoad(id);
                break;
            case eAdLoadState.Loading:
                UIManager.PushScreenTip(StringsMgr.GetString("Ad_Loading"));
                break;
            default:
                Messenger<int>.Broadcast(MessengerKeyDefine.Key_ShowAd, id);
                DoShow();
                break;
        }
    }

    public void OnLoaded(int id)
    {
        if (id == CurId)
        {
            Show(id);
        }
    }

    public void OnAdCompleted(bool completed)
    {
        var id = CurId;
        CurId = 0;
        try
        {
            if (id != 0 && completed)
            {
                AdManager.Instance.OnAdCompleted(id);
            }
        }
        finally
        {
            Messenger<int, bool>.Broadcast(MessengerKeyDefine.Key_CloseAd, id, completed);
        }
    }
}
