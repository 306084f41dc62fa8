/*
 * Drives the loading screen from messenger broadcasts and from clicks on its notices. Awake
 * subscribes to state changes, progress, tips and the end of the player's attachment; the handlers
 * mostly set a target and a ready flag, which Update applies each frame to move the bar and decide
 * when to hide. The privacy handlers store the acceptance through GameInit, whose first-frame
 * routine polls for it, or quit. Announcements run apart from this as one routine with one web
 * request, and StopNotice ends both before a new fetch and on destruction.
 */
using System.Collections;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Shell.States;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.UI;
using Engine.Web;

namespace Client.Shell.Boot;

/// <summary>
/// The loading screen of start-up and login: a bar that only moves forward, a tips line, the privacy notice the boot
/// waits on, the age notice and the announcements the notice text links to. It hides itself once the player is in
/// the game and the main window is open.
/// </summary>
public sealed class UILoading : Behaviour
{
    public const string NoticeFailedText = "网络错误，请重试";

    /// <summary>An announcement is a page of text; anything longer is refused unread.</summary>
    public const long MaxNoticeBytes = 256 * 1024;

    public static readonly TimeSpan NoticeTimeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The bar counts as full from here on, so closing does not depend on a float reaching exactly
    /// 1.
    /// </summary>
    private const float FullBar = 0.99f;

    /// <summary>
    /// The four delegates are kept in fields so that OnDestroy hands the messenger the same ones
    /// that Awake registered.
    /// </summary>
    private readonly Callback<int> _onStateChange;
    private readonly Callback<float> _onFakeProgress;
    private readonly Callback<string> _onTips;
    private readonly Callback _onLoginEnd;

    private float _targetPoc;
    /// <summary>
    /// Set at the end of login or on role choice or creation, and not cleared afterwards; it
    /// permits closing but does not close by itself.
    /// </summary>
    private bool _isReadyClose;
    private WebRequest? _noticeRequest;
    private Routine? _noticeRoutine;

    public UILoading()
    {
        _onStateChange = OnStateChange;
        _onFakeProgress = SetFakeProgress;
        _onTips = SetTips;
        _onLoginEnd = OnLoginEnd;
    }

    public UISprite? Bar { get; set; }

    public GameObject? ProgressBar { get; set; }

    public UILabel? TipsLabel { get; set; }

    public GameObject? PrivacyNotice { get; set; }

    public GameObject? CADPA { get; set; }

    public GameObject? logo { get; set; }

    public GameObject? HealthAnnouncement { get; set; }

    public UILabel? NoticeLabel { get; set; }

    public GameObject? NoticeContentNode { get; set; }

    public UILabel? NoticeContentTitle { get; set; }

    public UILabel? NoticeContentLabel { get; set; }

    public GameObject? NoticeContentWait { get; set; }

    public UIScrollView? ScrollView { get; set; }

    public bool IsShowCADPA { get; private set; }

    /// <summary>
    /// Only stores the target; Update moves the bar, and a target below the current fill has no
    /// effect.
    /// </summary>
    public void SetFakeProgress(float progress) => _targetPoc = progress;

    public void SetTips(string text)
    {
        if (TipsLabel is not null)
        {
            TipsLabel.Text = text;
        }
    }

    public void OnLoginEnd() => _isReadyClose = true;

    public void OnStateChange(int stateType)
    {
        switch ((GameStateType)stateType)
        {
            case GameStateType.LoadConfig:
                // Store-review mode hides the bar; without a boot behaviour the mode counts as off
                // and the bar is shown.
                ProgressBar?.SetActive(!(GameInit.Instance?.IOSForbidden ?? false));
                TipsLabel?.GameObject.SetActive(true);
                logo?.SetActive(true);
                EngineObject.Destroy(HealthAnnouncement);
                // Dropped along with the destroyed object, so a later LoadConfig does not touch it
                // again.
                HealthAnnouncement = null;
                break;
            // Fills the bar but does not allow closing; that waits for the login end or a role
            // state.
            case GameStateType.Login:
                ShowFullBar();
                break;
            case GameStateType.ChooseRole:
                _isReadyClose = true;
                ShowFullBar();
                break;
            case GameStateType.CreateRole:
                _isReadyClose = true;
                // Filled directly because the object is hidden on the next line, so the fill does
                // not rely on a later Update.
                FillBar();
                GameObject.SetActive(false);
                break;
        }
    }

    /// <summary>Stored at once, so a crash right after still counts as accepted; the waiting boot then goes on.</summary>
    public void OnPrivacyAgree()
    {
        var boot = GameInit.Instance ?? throw new InvalidOperationException("the privacy notice needs the boot behaviour to keep the acceptance");
        boot.IsPrivacyAgree = true;
        PrivacyNotice?.SetActive(false);
    }

    public void OnPrivacyDisagree() => Host.Current?.Quit();

    public void ShowCADPA()
    {
        IsShowCADPA = true;
        CADPA?.SetActive(true);
    }

    public void HideCADPA()
    {
        IsShowCADPA = false;
        CADPA?.SetActive(false);
    }

    /// <summary>Opens the announcement the link under the pointer names; a link off the edition's hosts opens nothing.</summary>
    public void OnNoticeClick()
    {
        if (NoticeLabel?.GetUrlAtPosition(UICamera.LastWorldPosition) is not { } link)
        {
            return;
        }

        if (NoticeLinkRule.Check(link, out var refusal) is not { } address)
        {
            Log.Warning("announcement link not fetched: {0}", refusal);
            return;
        }

        // Ends a fetch still under way, so an older announcement cannot overwrite the one just
        // clicked.
        StopNotice();
        NoticeContentNode?.SetActive(true);
        NoticeContentWait?.SetActive(true);
        ShowPlain(NoticeContentLabel, string.Empty);
        _noticeRoutine = StartRoutine(FetchNotice(address));
    }

    /// <summary>
    /// Hides the panel only; the request is ended by its own routine, the next accepted link or
    /// OnDestroy.
    /// </summary>
    public void CloseNoticeContentNode() => NoticeContentNode?.SetActive(false);

    protected override void Awake()
    {
        Messenger<int>.AddListener(GameState.Key_GameStateChange, _onStateChange);
        Messenger<float>.AddListener(MessengerKeyDefine.Key_LoadingFakeProgress, _onFakeProgress);
        Messenger<string>.AddListener(MessengerKeyDefine.Key_LoadingTips, _onTips);
        Messenger.AddListener(MessengerKeyDefine.Key_PlayerAttachEnd, _onLoginEnd);
    }

    /// <summary>
    /// Without a boot behaviour the notice counts as not accepted and is shown.
    /// </summary>
    protected override void Start() => PrivacyNotice?.SetActive(!(GameInit.Instance?.IsPrivacyAgree ?? false));

    protected override void Update()
    {
        if (Bar is null)
        {
            return;
        }

        // Raises the fill only: with the bar at 0.5, a target of 0.3 changes nothing and 0.7 moves
        // it to 0.7.
        if (Bar.FillAmount < _targetPoc)
        {
            Bar.FillAmount = _targetPoc;
        }

        // All four conditions must hold in the same frame; an open age notice keeps the screen up
        // even when the main window is ready.
        if (Bar.FillAmount >= FullBar && _isReadyClose && !IsShowCADPA && UIManager.Instance.IsOpened(HallState.MainWindow))
        {
            GameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        StopNotice();
        Messenger<int>.RemoveListener(GameState.Key_GameStateChange, _onStateChange);
        Messenger<float>.RemoveListener(MessengerKeyDefine.Key_LoadingFakeProgress, _onFakeProgress);
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_LoadingTips, _onTips);
        Messenger.RemoveListener(MessengerKeyDefine.Key_PlayerAttachEnd, _onLoginEnd);
    }

    // The text comes from a server: shown as it stands, its tags are not read.
    private static void ShowPlain(UILabel? label, string text)
    {
        if (label is not null)
        {
            label.SupportEncoding = false;
            label.Text = text;
        }
    }

    private IEnumerator FetchNotice(Uri address)
    {
        var request = WebRequest.Get(address.AbsoluteUri);
        request.Timeout = NoticeTimeout;
        request.MaxResponseBytes = MaxNoticeBytes;
        // Only the first address was checked by NoticeLinkRule, and a redirect could lead to
        // another host. A 302 answer therefore ends in the failure branch below.
        request.FollowRedirects = false;
        _noticeRequest = request;
        yield return request.Send();

        NoticeContentWait?.SetActive(false);
        if (request.Result == WebRequestResult.Success && request.ResponseCode is >= 200 and < 300)
        {
            var body = request.Text;
            // Cuts at the first line break only, and Trim removes the "\r" of a Windows line end:
            // "News\r\nText" gives the title "News". The label below still shows the whole body,
            // first line included.
            ShowPlain(NoticeContentTitle, body.Split('\n', 2)[0].Trim());
            ShowPlain(NoticeContentLabel, body);
            ScrollView?.ResetPosition();
        }
        else
        {
            Log.Warning("announcement {0} failed: {1}", WebAddress.Redact(address), request.Error ?? $"status {request.ResponseCode}");
            ShowPlain(NoticeContentLabel, NoticeFailedText);
        }

        // Nothing follows the last yield, so the routine can stop itself here; the call is needed
        // to dispose the request and clear both fields.
        StopNotice();
    }

    /// <summary>
    /// Called before a fetch, at its end and on destruction, so it has to work when no request
    /// exists.
    /// </summary>
    private void StopNotice()
    {
        StopRoutine(_noticeRoutine);
        _noticeRoutine = null;
        _noticeRequest?.Dispose();
        _noticeRequest = null;
    }

    private void FillBar()
    {
        // The target is raised with the fill, so both agree that loading is complete.
        _targetPoc = 1f;
        if (Bar is not null)
        {
            Bar.FillAmount = 1f;
        }
    }

    private void ShowFullBar()
    {
        FillBar();
        ProgressBar?.SetActive(false);
        // Shows the screen again if CreateRole or Update had hidden it.
        GameObject.SetActive(true);
    }
}
