/*
 * Drives the loading screen through broadcast messages and checks its progress bar, its tips line,
 * its age notice and the moment it hides. The constructor wires the screen's parts by hand and
 * runs one frame, after which a test broadcasts a progress value, a tip or a game state. Some
 * effects are read straight after the broadcast and others after further frames, because closing
 * the screen also depends on the main window and the age notice. One test builds a second screen
 * from a small template instead.
 */
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Shell;
using Client.Shell.Boot;
using Client.Shell.States;
using Client.Tests.Ui;
using Client.Ui;
using Engine.Core;
using Engine.Core.Templates;
using Engine.UI;

namespace Client.Tests.Shell.Boot;

/// <summary>The loading screen on a headless host, driven by the messenger as the states and loaders drive it.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class UILoadingTests : IDisposable
{
    private readonly ShellWorld _world = new();
    private readonly UILoading _loading;
    private readonly UISprite _bar;

    public UILoadingTests()
    {
        _loading = _world.Add<UILoading>("UILoading");
        _bar = new GameObject("Bar", _world.Host.World).AddComponent<UISprite>();
        // Starts the bar empty, so that every fill seen later comes from a message.
        _bar.FillAmount = 0f;
        _loading.Bar = _bar;
        _loading.ProgressBar = new GameObject("ProgressBar", _world.Host.World);
        _loading.CADPA = new GameObject("CADPA", _world.Host.World);
        // Runs after the parts are assigned, so that the screen's first frame finds them.
        _world.Clock.RunFrames(1);
    }

    public void Dispose()
    {
        // The window manager is a shared instance, and a window described by one test would
        // otherwise still count as open in the next.
        UIManager.Instance.ForgetWindows();
        _world.Dispose();
    }

    [Fact]
    public void A_template_names_the_screen_by_its_class_name_and_wires_its_parts()
    {
        var folder = Path.Combine(_world.Folder, "content", "ui", "loading");
        Directory.CreateDirectory(folder);
        // A value such as "#Bar:UISprite" names an object in the template and the component wanted
        // from it, while ":GameObject" asks for the object itself. Privacy is inactive and must
        // still be found.
        File.WriteAllText(Path.Combine(folder, "uiloading.json"), """
            { "name": "UILoading", "components": [ { "type": "UILoading", "Bar": "#Bar:UISprite", "PrivacyNotice": "#Privacy:GameObject" } ],
              "children": [ { "name": "Bar", "components": [ { "type": "UISprite" } ] }, { "name": "Privacy", "active": false } ] }
            """);
        // Both sets are needed: UISprite is an engine type, while UILoading comes from the shell's
        // types.
        var registry = ComponentRegistry.WithEngineTypes();
        ShellTemplateTypes.AddTo(registry);

        var screen = new TemplateLoader(registry, new ContentFolderSource(Path.Combine(_world.Folder, "content")))
            .LoadTemplate("ui/loading", "uiloading").Instantiate(_world.Host.World).GetComponent<UILoading>()!;

        Assert.Equal(("Bar", "Privacy"), (screen.Bar!.GameObject.Name, screen.PrivacyNotice!.Name));
    }

    [Fact]
    public void The_bar_never_moves_back()
    {
        var seen = new List<float>();
        // The middle value is lower than the first and must leave the fill at 0.2, after which 0.6
        // moves it on again.
        foreach (var progress in new[] { 0.2f, 0.1f, 0.6f })
        {
            Messenger<float>.Broadcast(MessengerKeyDefine.Key_LoadingFakeProgress, progress);
            _world.Clock.RunFrames(1);
            seen.Add(_bar.FillAmount);
        }

        Assert.Equal([0.2f, 0.2f, 0.6f], seen);
    }

    [Fact]
    public void Role_choice_fills_the_bar_and_the_screen_stays_while_the_main_window_is_not_open()
    {
        // No window has been opened in this test, so the bar completes and its holder hides while
        // the screen itself has to stay.
        Messenger<int>.Broadcast(GameState.Key_GameStateChange, (int)GameStateType.ChooseRole);
        _world.Clock.RunFrames(3);

        Assert.Equal(1f, _bar.FillAmount);
        Assert.False(_loading.ProgressBar!.ActiveSelf);
        Assert.True(_loading.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Two conditions hold the screen up after role choice. With false, opening the main window is
    /// enough and the later HideCADPA changes nothing. With true, the screen outlives the opened
    /// window until the notice is hidden.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_role_choice_the_screen_goes_once_the_main_window_is_open_and_the_age_notice_is_not(bool ageNotice)
    {
        if (ageNotice)
        {
            _loading.ShowCADPA();
        }

        Messenger<int>.Broadcast(GameState.Key_GameStateChange, (int)GameStateType.ChooseRole);
        _world.Clock.RunFrames(3);
        // The window opens some frames after the state change, so the screen has to keep checking
        // and cannot decide once on the message.
        OpenedWindows.Describe(_world, [WindowTableKit.Window(HallState.MainWindow)], HallState.MainWindow);
        _world.Clock.RunFrames(2);
        Assert.Equal(ageNotice, _loading.GameObject.ActiveSelf);

        _loading.HideCADPA();
        _world.Clock.RunFrames(2);
        Assert.False(_loading.GameObject.ActiveSelf);
    }

    [Fact]
    public void Role_creation_hides_the_screen_at_once()
    {
        // No frame runs before the assertions, so the handler itself has to fill the bar and hide
        // the screen, without waiting for the main window.
        Messenger<int>.Broadcast(GameState.Key_GameStateChange, (int)GameStateType.CreateRole);

        Assert.Equal(1f, _bar.FillAmount);
        Assert.False(_loading.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_age_notice_shows_and_hides_with_its_flag()
    {
        _loading.ShowCADPA();
        Assert.True(_loading.IsShowCADPA && _loading.CADPA!.ActiveSelf);

        _loading.HideCADPA();
        Assert.False(_loading.IsShowCADPA || _loading.CADPA!.ActiveSelf);
    }

    [Fact]
    public void Tips_reach_the_tips_line()
    {
        // The label is attached after the first frame, so the screen must look it up when the
        // message arrives.
        _loading.TipsLabel = new GameObject("Tips", _world.Host.World).AddComponent<UILabel>();

        Messenger<string>.Broadcast(MessengerKeyDefine.Key_LoadingTips, "初始化Sdk");

        Assert.Equal("初始化Sdk", _loading.TipsLabel.Text);
    }
}
