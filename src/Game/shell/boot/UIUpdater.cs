/*
 * Turns the callbacks of ResUpdateMgr into status text, a progress bar, a confirm or retry panel
 * and one polled result. CheckUpdate resets the screen and hands over three callbacks:
 * OnStateChanged for progress, OnError for failures, and OnConfirmDownLoad for permission to
 * download. A failure that can be retried goes through RetryLater, whose countdown or button leads
 * back to CheckUpdate. The finished state starts the expansion-file routine, and that routine sets
 * the result that CheckUpdateOver tests. The count in mErrCount links these paths: it limits the
 * automatic retries and lets a retry skip the download question.
 */
using System.Collections;
using System.Globalization;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Shell.Reports;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Engine.Platform.Device;
using Engine.UI;
using Updater;

namespace Client.Shell.Boot;

/// <summary>
/// The resource-update screen of the boot scene: it drives the hot update, shows its progress and errors, asks before
/// a large download over mobile data or without a network, retries failures (by itself a few times, then on request),
/// optionally waits for the handheld platform's expansion file, and ends in <see cref="UpdateResult.Finished"/>, which
/// lets the start-up go on.
/// </summary>
public sealed class UIUpdater : Behaviour
{
    public const string ReporterName = "TAReport";

    private const float CountdownStep = 1f;
    private const int CountdownFrom = 5;
    private const float ExpansionPollSeconds = 0.5f;
    private const double BytesPerMegabyte = 1_048_576d;

    public enum UpdateResult
    {
        None = 0,
        UpdateSelfResFailed = 1,
        UpdateObbFailed = 2,
        UpdateObbFailedNotAvailable = 3,
        Finished = 4,
        Count = 5,
    }

    /// <summary>The handheld platform's expansion-file service; the desktop has none.</summary>
    public static IExpansionFiles ExpansionFiles { get; set; } = new NoExpansionFiles();

    /// <summary>
    /// Stays None while an update runs. The finished state does not set it directly;
    /// CheckExpansionFile does, so a caller polling it also waits for the expansion file when
    /// UseObb is on.
    /// </summary>
    public UpdateResult mUpdateResult { get; private set; }

    public GameObject? TipsObj { get; set; }

    public UILabel? ContentLabel { get; set; }

    public UIButton? OkBtn { get; set; }

    public UILabel? OkBtnLabel { get; set; }

    public UIButton? RetryBtn { get; set; }

    public UILabel? RetryBtnLabel { get; set; }

    public UIButton? CancelBtn { get; set; }

    public UILabel? CancelBtnLabel { get; set; }

    public UIProgressBar? ProgressBar { get; set; }

    public UILabel? StatusLabel { get; set; }

    public bool UseObb { get; set; }

    /// <summary>
    /// The failure count at which the countdown is no longer started, so the default 3 gives two
    /// automatic retries.
    /// </summary>
    public int MaxErrCount { get; set; } = 3;

    /// <summary>
    /// Largest download, in bytes, that starts over mobile data without a question. The default is
    /// 10 MB (10 × 1,048,576), and the limit itself still counts as small enough.
    /// </summary>
    public int MaxBytesIgnoreTips { get; set; } = 10_485_760;

    /// <summary>
    /// Failures since the last finished update. Only the finished state sets it back to zero; a
    /// retry, by hand or automatic, keeps it.
    /// </summary>
    public int mErrCount { get; private set; }

    /// <summary>
    /// The hot update's pending answer callback, held from the question until OnClickOk takes it;
    /// null when nothing waits for an answer.
    /// </summary>
    private Action<bool>? _onConfirm;

    /// <summary>
    /// False while there is no GameInit instance. When true, the list check and the finish show
    /// blank text and download progress is not shown.
    /// </summary>
    private static bool StoreReview => GameInit.Instance is { IOSForbidden: true };

    /// <summary>Starts, or starts again, the resource update.</summary>
    public void CheckUpdate()
    {
        SetStatus("检测更新列表");
        if (ProgressBar is { } bar)
        {
            bar.Value = 0f;
            bar.GameObject.SetActive(false);
        }

        TipsObj?.SetActive(false);

        // The engine has no activity indicator to restyle; showing the screen is all there is.
        GameObject.SetActive(true);
        // Cleared before the update is requested, so that CheckUpdateOver cannot report the result
        // of an earlier run.
        mUpdateResult = UpdateResult.None;
        // With local resources nothing is requested: the result is set at once, and neither the
        // expansion-file step nor the finish report runs.
        if (GameInit.Instance is { UseLocalResource: true })
        {
            mUpdateResult = UpdateResult.Finished;
            return;
        }

        ResUpdateMgr.Instance.CheckUpdate(OnStateChanged, OnError, OnConfirmDownLoad);
    }

    /// <summary>
    /// Destroys the whole screen object, not only this component.
    /// </summary>
    public void Close() => Destroy(GameObject);

    public bool CheckUpdateOver() => mUpdateResult == UpdateResult.Finished;

    public void OnStateChanged(enUpdateState state, string info)
    {
        switch (state)
        {
            case enUpdateState.LoadOrgVersion:
                SetStatus("读取原始版本信息");
                break;
            case enUpdateState.LoadRemoteVersion:
                SetStatus("加载服务器版本信息");
                break;
            case enUpdateState.CheckUpdateList:
                SetStatus(StoreReview ? string.Empty : "检测更新列表");
                break;
            case enUpdateState.DownloadRes:
                if (!StoreReview)
                {
                    ShowProgress(info);
                }

                break;
            case enUpdateState.Finished:
                SetStatus(StoreReview ? string.Empty : "更新完成");
                // With the count back at zero, a later update asks again before a large download
                // and has its automatic retries again.
                mErrCount = 0;
                StartRoutine(CheckExpansionFile());
                // The version text joins three values: version 1.2, remote 30 and original 25 give
                // "1.2.30(25)".
                Report("FnishUpdate", new Dictionary<string, object?>(StringComparer.Ordinal)
                {
                    ["clientVer"] = string.Format(CultureInfo.InvariantCulture, "{0}.{1}({2})",
                        GameInit.Instance?.Version, ResUpdateMgr.Instance.RemoteVersion, ResUpdateMgr.Instance.OrgVersion),
                });
                break;
            default:
                SetStatus(state.ToString());
                Log.Error("???" + state);
                break;
        }
    }

    public void OnError(enUpdateErrCode code, string info)
    {
        switch (code)
        {
            // This failure is only shown and logged: it neither adds to mErrCount nor opens the
            // retry panel.
            case enUpdateErrCode.LoadOrgVersionFailed:
                SetStatus("读取原始版本信息失败");
                Log.Error(info);
                break;
            case enUpdateErrCode.LoadRemoteVersionFailed:
                SetStatus("读取服务器版本信息失败");
                SetContent("读取服务器版本信息失败");
                RetryLater("the patch list could not be read: " + info);
                Log.Error(info);
                break;
            case enUpdateErrCode.DownLoadError:
                SetStatus("下载失败:" + info);
                SetContent("资源下载或校验失败");
                // The manager's own last failure is preferred for the announcement; the callback's
                // text is used when there is none.
                RetryLater(ResUpdateMgr.Instance.LastFailure ?? info);
                break;
            default:
                Log.Error("???:" + code + ":" + info);
                break;
        }

        Report("UpdateFailed", null);
    }

    /// <summary>Asked by the hot update before it downloads; a retry is confirmed at once.</summary>
    public void OnConfirmDownLoad(long totalBytes, Action<bool> confirm)
    {
        // A count above zero means this is a retry, so the question is skipped and no second
        // StartUpdate event is reported.
        if (mErrCount > 0)
        {
            confirm(true);
            return;
        }

        _onConfirm = confirm;
        switch (NetworkStatus.Reachability)
        {
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                OnClickOk();
                break;
            // The guarded case must stand before the plain mobile-data case, which takes only
            // downloads above the limit.
            case NetworkReachability.ReachableViaCarrierDataNetwork when totalBytes <= MaxBytesIgnoreTips:
                OnClickOk();
                break;
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                Ask("当前为数据连接网络\n", totalBytes, "over mobile data");
                break;
            default:
                Ask("未能连接网络\n", totalBytes, "without a network");
                break;
        }

        Report("StartUpdate", null);
    }

    /// <summary>The confirm button: the stored confirmation is answered with true, never with false.</summary>
    public void OnClickOk()
    {
        TipsObj?.SetActive(false);
        if (_onConfirm is { } confirm)
        {
            // Emptied before the call, so a second click, or a click made while the callback runs,
            // cannot answer the same question twice.
            _onConfirm = null;
            confirm(true);
        }
    }

    public void OnClickRetryNow()
    {
        TipsObj?.SetActive(false);
        // Stops a countdown that is still running; without this, a click on the button would be
        // followed by another CheckUpdate when the countdown ended.
        StopAllRoutines();
        CheckUpdate();
    }

    public void OnClickCancelRetry()
    {
        TipsObj?.SetActive(false);
        StopAllRoutines();
        Log.Error("exit to do??");
        PlatformInfos.Platform.ApplicationQuit();
    }

    /// <summary>
    /// Reads comma-separated text in which the second part is the amount done and the third the
    /// total; the first is ignored. For "a,50,200" the bar goes to 0.25 and the status shows
    /// 25.00%.
    /// </summary>
    private void ShowProgress(string info)
    {
        ProgressBar?.GameObject.SetActive(true);
        var parts = info.Split(',');
        var done = PartAt(parts, 1);
        var total = PartAt(parts, 2);
        // A total of zero, which also stands for a missing or unreadable part, gives 0 instead of
        // a division that yields NaN or infinity.
        var progress = total == 0 ? 0f : (float)done / total;
        if (ProgressBar is { } bar)
        {
            bar.Value = progress;
        }

        SetStatus(string.Format(CultureInfo.InvariantCulture, "更新进度：{0:N2}%", progress * 100));
    }

    /// <summary>
    /// Falls back to 0 when the part is missing or is not a whole number, so malformed progress
    /// text does not throw.
    /// </summary>
    private static long PartAt(string[] parts, int index) =>
        index < parts.Length && long.TryParse(parts[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>
    /// Shows only the confirm button and leaves the stored callback waiting for OnClickOk. The size
    /// is in units of 1,048,576 bytes with two decimals: 15,728,640 bytes read as 15.00MB.
    /// </summary>
    private void Ask(string prefix, long totalBytes, string network)
    {
        SetContent(string.Format(CultureInfo.InvariantCulture, "{0}有[b]{1:F}MB[/b]资源更新\n", prefix, totalBytes / BytesPerMegabyte));
        OkBtn?.GameObject.SetActive(true);
        RetryBtn?.GameObject.SetActive(false);
        CancelBtn?.GameObject.SetActive(false);
        TipsObj?.SetActive(true);
        PersonWait.Announce(string.Format(CultureInfo.InvariantCulture, "the update screen's question whether to download {0} bytes {1}", totalBytes, network));
    }

    // The automatic retries need nobody; after the last one only the retry button goes on.
    private void RetryLater(string failure)
    {
        mErrCount++;
        OkBtn?.GameObject.SetActive(false);
        RetryBtn?.GameObject.SetActive(true);
        CancelBtn?.GameObject.SetActive(true);
        // With a limit of 3, failures 1 and 2 start the countdown and failure 3 waits for a click.
        // Failures after that click also wait, because the count goes on to 4 and beyond.
        if (mErrCount < MaxErrCount)
        {
            TipsObj?.SetActive(true);
            SetRetryLabel("立即重试");
            StartRoutine(CountDown());
        }
        else
        {
            SetRetryLabel("重 试");
            TipsObj?.SetActive(true);
            PersonWait.Announce(string.Format(CultureInfo.InvariantCulture, "the update screen's retry button after {0} failed updates, the last: {1}", mErrCount, failure));
        }
    }

    /// <summary>
    /// Shows 5, 4, 3, 2, 1 for one second each, then takes the same path as the retry button, about
    /// five seconds after the failure.
    /// </summary>
    private IEnumerator CountDown()
    {
        for (var n = CountdownFrom; n >= 1; n--)
        {
            SetStatus(string.Format(CultureInfo.InvariantCulture, "{0} 秒后自动重新下载", n));
            yield return new WaitSeconds(CountdownStep);
        }

        OnClickRetryNow();
    }

    private IEnumerator CheckExpansionFile()
    {
        // Without the expansion file, the resource update alone completes the screen.
        if (!UseObb)
        {
            mUpdateResult = UpdateResult.Finished;
            yield break;
        }

        if (!PlatformInfos.Platform.IsAndroid())
        {
            Log.Error("the expansion file is downloaded only on an Android device");
            mUpdateResult = UpdateResult.UpdateObbFailed;
            yield break;
        }

        var folder = ExpansionFiles.Folder;
        Log.Info("expPath:" + folder);
        // A null folder ends the routine with its own result, distinct from the one for a platform
        // that is not Android.
        if (folder is null)
        {
            mUpdateResult = UpdateResult.UpdateObbFailedNotAvailable;
            yield break;
        }

        var present = ExpansionFiles.MainFileExists(folder);
        Log.Info("mainpath:" + present);
        // The fetch is started once, and only when the file is absent; the loop below then just
        // watches for the file.
        if (!present)
        {
            ExpansionFiles.StartFetch();
        }

        while (true)
        {
            // The wait comes before the test, so even a file that is already present finishes
            // about half a second later. The loop ends only when the file exists or the routine is
            // stopped.
            yield return new WaitSeconds(ExpansionPollSeconds);
            if (ExpansionFiles.MainFileExists(folder))
            {
                mUpdateResult = UpdateResult.Finished;
                yield break;
            }
        }
    }

    private void SetStatus(string text)
    {
        if (StatusLabel is { } label)
        {
            label.Text = text;
        }
    }

    private void SetContent(string text)
    {
        if (ContentLabel is { } label)
        {
            label.Text = text;
        }
    }

    private void SetRetryLabel(string text)
    {
        if (RetryBtnLabel is { } label)
        {
            label.Text = text;
        }
    }

    private static void Report(string eventName, Dictionary<string, object?>? data) =>
        DataReportManager.Instance.ReportEventData(ReporterName, eventName, data);
}
