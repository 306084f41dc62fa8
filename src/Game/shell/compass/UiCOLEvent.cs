using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Client.Shell.Compass;

/// <summary>
/// The birth compass window: the timeline waits for the player at <see cref="PDPause"/>, the confirm button looks
/// the two dials' sectors up in the table "col" and shows the objects of the two results, and the enter button opens
/// role creation with them. A pair missing from the table, or a result beyond the window's objects, shows nothing.
/// </summary>
public sealed class UiCOLEvent : Behaviour
{
    public const string WindowName = "UICOL";
    public const string CreateRoleWindow = "UICreateRole";

    public TimelinePlayer? mPD;

    public CompassDrag? mY;

    public CompassDrag? mSX;

    public GameObject? mOK;

    public GameObject[] mMGs = [];

    public GameObject[] mGGs = [];

    public int mWX;

    public int mMG;

    public void PDPause()
    {
        mPD?.Pause();
        mOK?.SetActive(true);
        CompassAudio.Play(CompassAudio.PauseTemplate);
    }

    public void PDGoOn()
    {
        mPD?.Resume();
        mOK?.SetActive(false);
        var month = Math.Clamp(mY?.mNum ?? 0, 0, CompassDrag.Sectors - 1);
        var hour = Math.Clamp(mSX?.mNum ?? 0, 0, CompassDrag.Sectors - 1);
        if (!COLManager.Instance.TryGetInfo(month, hour, out var info))
        {
            Log.Error("the table \"col\" has no row for the sectors {0} and {1}; the compass shows no result", month, hour);
            return;
        }

        (mWX, mMG) = (info.WX, info.MG);
        if (mWX >= mMGs.Length || mMG >= mGGs.Length)
        {
            Log.Error("the compass results {0} and {1} lie beyond the window's {2} and {3} result objects; none is shown",
                mWX, mMG, mMGs.Length, mGGs.Length);
            return;
        }

        mMGs[mWX].SetActive(true);
        mGGs[mMG].SetActive(true);
    }

    public void EnterCR()
    {
        UIManager.Instance.OpenUI(CreateRoleWindow, new UIData { WX = mWX, MG = mMG }, Client.Resources.AssetBundleLoadQueue.Quick);
        CompassAudio.Play(CompassAudio.EnterTemplate);
        UIManager.Instance.CloseUI(WindowName);
    }

    protected override void Start() => CompassAudio.Play(CompassAudio.OpenTemplate);
}
