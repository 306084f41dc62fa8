/*
 * Loads the boot loading screen from the repository's own template and checks that its references
 * are bound and its buttons have their effect. The constructor builds a shell world with the boot
 * component, a UI root and a camera under that root, and the test driver turns a path in the scene
 * into a click seen by that camera. Each test sets the privacy flag first if it needs it, then
 * calls Load, then clicks and reads the state of the screen. Disposing the world ends the test.
 */
using Client.Shell.Boot;
using Client.Ui;
using Engine.Core;
using Engine.Core.Templates;
using Engine.UI;
using Client.Shell;

namespace Client.Tests.Shell.Boot;

/// <summary>The sample loading screen's template on the design screen, its notices pressed through the widget kit's test driver.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class LoadingScreenTemplateTests : IDisposable
{
    private readonly ShellWorld _world = new();
    private readonly GameInit _boot;
    private readonly UIRoot _root;
    private readonly UITestDriver _driver;

    public LoadingScreenTemplateTests()
    {
        _boot = _world.Add<GameInit>(ShellWorld.BootObject);
        // At 720 by 1560 the two zoom ratios used by the screen metrics, 1560 / height and 720 /
        // width, both come to 1, so design units and pixels agree.
        _world.Host.Screen.Resize(720, 1560);
        _root = _world.Add<UIRoot>("UIRoot");
        var camera = _world.Add<UICamera>("Camera");
        camera.Transform.SetParent(_root.Transform, worldPositionStays: false);
        _driver = new UITestDriver(_world.Clock, _world.Input, camera);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Every_reference_of_the_screen_is_bound_and_the_notices_wait_hidden_while_the_health_notice_shows()
    {
        var loading = Load();

        Assert.All(
            new object?[]
            {
                loading.Bar, loading.ProgressBar, loading.TipsLabel, loading.PrivacyNotice, loading.CADPA, loading.logo, loading.HealthAnnouncement,
                loading.NoticeLabel, loading.NoticeContentNode, loading.NoticeContentTitle, loading.NoticeContentLabel, loading.NoticeContentWait, loading.ScrollView,
            },
            Assert.NotNull);
        Assert.Equal(UISpriteType.Filled, loading.Bar!.Type);
        Assert.False(loading.CADPA!.ActiveSelf || loading.NoticeContentNode!.ActiveSelf);
        Assert.True(loading.HealthAnnouncement!.ActiveSelf);
    }

    [Fact]
    public void A_first_run_shows_the_privacy_notice_and_agreeing_stores_it_at_once_and_hides_it()
    {
        var loading = Load();
        // Read before the click, because agreeing hides the same object.
        var shown = loading.PrivacyNotice!.ActiveSelf;

        _driver.Click("UIRoot/UILoading/PrivacyNotice/Agree");

        Assert.True(shown);
        Assert.False(loading.PrivacyNotice.ActiveSelf);
        Assert.Equal(1, _world.Host.Preferences!.GetInt(GameInit.PrivacyKey));
    }

    [Fact]
    public void The_announcement_panel_closes_from_its_button()
    {
        _boot.IsPrivacyAgree = true;
        var loading = Load();
        // The panel is switched on by hand, since no announcement is fetched here, and gets one
        // frame before the press.
        loading.NoticeContentNode!.SetActive(true);
        _world.Clock.RunFrames(1);

        _driver.Click("UIRoot/UILoading/NoticeContentNode/Close");

        Assert.False(loading.NoticeContentNode.ActiveSelf);
    }

    [Fact]
    public void Disagreeing_quits()
    {
        var loading = Load();

        _driver.Click("UIRoot/UILoading/PrivacyNotice/Disagree");

        // Quitting is seen through the destroyed screen component. The flag must also stay false,
        // so that leaving is not stored as consent.
        Assert.False(EngineObject.IsAlive(loading));
        Assert.False(_boot.IsPrivacyAgree);
    }

    [Fact]
    public void An_accepted_notice_stays_hidden()
    {
        _boot.IsPrivacyAgree = true;

        Assert.False(Load().PrivacyNotice!.ActiveSelf);
    }

    [Fact]
    public void The_age_notice_opens_from_its_button_and_closes_from_its_own()
    {
        _boot.IsPrivacyAgree = true;
        var loading = Load();

        _driver.Click("UIRoot/UILoading/AgeRating");
        var shown = (loading.IsShowCADPA, loading.CADPA!.ActiveSelf);
        _driver.Click("UIRoot/UILoading/CADPA/Close");

        Assert.Equal((true, true), shown);
        Assert.False(loading.IsShowCADPA || loading.CADPA.ActiveSelf);
    }

    /// <summary>
    /// A test that needs the privacy notice accepted must set the flag before this call, because
    /// the screen's first frame runs in here.
    /// </summary>
    private UILoading Load()
    {
        var registry = UiTemplateTypes.Registry();
        ShellTemplateTypes.AddTo(registry);
        // Registers the screen under its class name if the shell types have not done so already,
        // which avoids a second registration of the same name.
        if (registry.Find(nameof(UILoading)) is null)
        {
            registry.Register(typeof(UILoading), nameof(UILoading));
        }

        var screen = new TemplateLoader(registry, new ContentFolderSource(Repository.Content)).LoadTemplate("ui/boot", "uiloading").Instantiate(_world.Host.World);
        screen.Transform.SetParent(_root.Transform, worldPositionStays: false);
        _world.Clock.RunFrames(1);
        return screen.GetComponent<UILoading>()!;
    }
}
