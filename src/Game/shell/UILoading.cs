/*
 * Drives the loading screen from messages: Awake subscribes to state changes, progress, tips and
 * the end of the player's attach, and OnDestroy unsubscribes. Progress messages only store a
 * target, which Update applies to the bar. State changes show, fill or hide the screen and, with
 * the attach message, set the flag that lets it close. Update hides the screen when the bar is
 * full, that flag is set, the age notice is closed and the main window is open.
 */
using Client.Core.Messenger;
using Client.Ui;
using Engine.Core;
using Engine.Loop;
using Engine.UI;

namespace Client.Shell;

/// <summary>
/// The loading screen of start-up and login: a bar that only moves forward, a tips line, the privacy notice the boot
/// waits on and the age notice. It hides itself once the player is in the game and the main window is open.
/// </summary>
public sealed class UILoading : Behaviour
{
    /// <summary>
    /// Counts as full slightly below 1, so progress that ends at 0.99 can still close the screen.
    /// </summary>
    private const float FullBar = 0.99f;

    /// <summary>
    /// Awake adds and OnDestroy removes these same four delegates; a new message needs a line in
    /// both.
    /// </summary>
    private readonly Callback<int> _onStateChange;
    private readonly Callback<float> _onFakeProgress;
    private readonly Callback<string> _onTips;
    private readonly Callback _onLoginEnd;

    /// <summary>
    /// May drop below the bar's fill; Update then leaves the bar alone.
    /// </summary>
    private float mTargetPoc;
    /// <summary>
    /// Nothing here sets this back to false, so once set it holds for the rest of this object's
    /// life.
    /// </summary>
    private bool mIsReadyClose;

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

    public bool IsShowCADPA { get; private set; }

    public void SetFakeProgress(float progress) => mTargetPoc = progress;

    public void SetTips(string text)
    {
        if (TipsLabel is not null)
        {
            TipsLabel.Text = text;
        }
    }

    public void OnLoginEnd() => mIsReadyClose = true;

    /// <summary>
    /// The message carries the state as an int; states without a case leave the screen as it is.
    /// </summary>
    public void OnStateChange(int stateType)
    {
        switch ((GameStateType)stateType)
        {
            case GameStateType.LoadConfig:
                // With no boot behaviour the bar counts as allowed and is shown.
                ProgressBar?.SetActive(!(GameInit.Instance?.IOSForbidden ?? false));
                TipsLabel?.GameObject.SetActive(true);
                logo?.SetActive(true);
                EngineObject.Destroy(HealthAnnouncement);
                // Dropping the reference keeps a later LoadConfig from handing the destroyed
                // object over again.
                HealthAnnouncement = null;
                break;
            case GameStateType.Login:
                // The close flag is left alone here, so the screen stays up during login.
                ShowFullBar();
                break;
            case GameStateType.ChooseRole:
                mIsReadyClose = true;
                ShowFullBar();
                break;
            case GameStateType.CreateRole:
                mIsReadyClose = true;
                // The screen is hidden at once, without waiting for the main window.
                FillBar();
                GameObject.SetActive(false);
                break;
        }
    }

    /// <summary>Stored at once, so a crash right after still counts as accepted; the waiting boot then goes on.</summary>
    public void OnPrivacyAgree()
    {
        // Without a boot behaviour this throws before the notice is hidden, so the notice never
        // vanishes with the answer unsaved.
        var boot = GameInit.Instance ?? throw new InvalidOperationException("the privacy notice needs the boot behaviour to keep the acceptance");
        boot.IsPrivacyAgree = true;
        PrivacyNotice?.SetActive(false);
    }

    public void OnPrivacyDisagree() => Host.Current?.Quit();

    public void ShowCADPA()
    {
        // The flag also holds back the automatic hiding in Update, even when no notice object is
        // assigned.
        IsShowCADPA = true;
        CADPA?.SetActive(true);
    }

    public void HideCADPA()
    {
        IsShowCADPA = false;
        CADPA?.SetActive(false);
    }

    protected override void Awake()
    {
        Messenger<int>.AddListener(GameState.Key_GameStateChange, _onStateChange);
        Messenger<float>.AddListener(MessengerKeyDefine.Key_LoadingFakeProgress, _onFakeProgress);
        Messenger<string>.AddListener(MessengerKeyDefine.Key_LoadingTips, _onTips);
        Messenger.AddListener(MessengerKeyDefine.Key_PlayerAttachEnd, _onLoginEnd);
    }

    /// <summary>
    /// No boot behaviour counts as not yet agreed, so the notice is shown.
    /// </summary>
    protected override void Start() => PrivacyNotice?.SetActive(!(GameInit.Instance?.IsPrivacyAgree ?? false));

    protected override void Update()
    {
        if (Bar is null)
        {
            return;
        }

        // After 0.6 has been applied, a target of 0.4 changes nothing.
        if (Bar.FillAmount < mTargetPoc)
        {
            Bar.FillAmount = mTargetPoc;
        }

        if (Bar.FillAmount >= FullBar && mIsReadyClose && !IsShowCADPA && UIManager.Instance.IsOpened(HallState.MainWindow))
        {
            GameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        Messenger<int>.RemoveListener(GameState.Key_GameStateChange, _onStateChange);
        Messenger<float>.RemoveListener(MessengerKeyDefine.Key_LoadingFakeProgress, _onFakeProgress);
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_LoadingTips, _onTips);
        Messenger.RemoveListener(MessengerKeyDefine.Key_PlayerAttachEnd, _onLoginEnd);
    }

    /// <summary>
    /// Sets target and bar together, so the bar is full before the next Update.
    /// </summary>
    private void FillBar()
    {
        mTargetPoc = 1f;
        if (Bar is not null)
        {
            Bar.FillAmount = 1f;
        }
    }

    private void ShowFullBar()
    {
        FillBar();
        ProgressBar?.SetActive(false);
        GameObject.SetActive(true);
    }
}
