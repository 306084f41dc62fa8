/*
 * Opens window templates from the content folder inside a ScriptWorld and checks how message boxes
 * are answered and where a window's script table lives. The constructor registers the Lua classes
 * before it makes the world; each test then calls Open, which parses the template, instantiates it
 * and opens its UILuaAgent. Answers come back through listeners registered by name on UIManager,
 * which is static, so the test that adds them also removes them.
 */
using Client.Core.Messenger;
using Client.Tests.Core.Script;
using Client.Ui;
using Engine.Core;
using Engine.Core.Templates;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>The sample standing windows: their templates with the game's window components and their scripts.</summary>
[Collection(ScriptCollection.Name)]
public sealed class StandingWindowTests : IDisposable
{
    private readonly ScriptWorld _world;
    // The message box names the shared font and texture, which the content folder has at hand.
    private readonly TemplateLoader _templates = new(UiTemplateTypes.Registry(), new ContentFolderSource(Repository.Content));

    public StandingWindowTests(SampleBundles bundles)
    {
        UiLuaClasses.Register();
        ScriptWindowLuaClasses.Register();
        Client.Presentation.PresentationLuaClasses.Register();
        _world = new ScriptWorld(bundles.Folder);
        // The value is dropped: the property is read for its effect alone.
        _ = _world.BootFrames;
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("Ok", true)]
    [InlineData("Cancel", false)]
    public void The_message_box_answers_the_oldest_box_through_the_caller_s_answer_event(string control, bool answer)
    {
        var answers = new List<(string, bool)>();
        // Kept in variables so that the removal at the end passes the same delegates that were
        // added.
        Callback<bool> first = ok => answers.Add(("first", ok));
        Callback<bool> second = ok => answers.Add(("second", ok));
        UIManager.AddMessageBoxListener("Answer_First", first);
        UIManager.AddMessageBoxListener("Answer_Second", second);
        var window = Open("uimsgbox");
        try
        {
            UIManager.ShowMessageBox("first?", "Answer_First", 2, "OK", "Cancel", "Title");
            UIManager.ShowMessageBox("second?", "Answer_Second", 1, "OK", string.Empty, "Title");

            // The first press answers "first" and leaves "second" waiting, so pressing the same
            // control again answers that one. The second box has an empty cancel caption, yet
            // Cancel still answers false, because Press runs the handlers without asking whether
            // the control is shown.
            Press(window.Transform.Find(control)!.GameObject);
            Assert.Equal([("first", answer)], answers);
            Press(window.Transform.Find(control)!.GameObject);
            Assert.Equal([("first", answer), ("second", answer)], answers);

            window.CloseWindow();
            // The window is closed by now, so this box gets no answer and the count stays at two.
            UIManager.ShowMessageBox("late", "Answer_First", 1, "OK", string.Empty, "Title");
            Assert.Equal(2, answers.Count);
        }
        finally
        {
            // An empty table name means the window is already closed; this closes it when an
            // assertion failed before the test got that far.
            if (window.LuaTableName.Length > 0)
            {
                window.CloseWindow();
            }

            UIManager.RemoveMessageBoxListener("Answer_First", first);
            UIManager.RemoveMessageBoxListener("Answer_Second", second);
        }
    }

    [Theory]
    [InlineData("uinoticeandmessage", "UINoticeAndMessage")]
    [InlineData("uinewbieguide", "UINewbieGuide")]
    public void The_other_standing_windows_open_on_copies_of_their_script_classes(string template, string className)
    {
        var window = Open(template);
        var path = window.LuaTableName;
        UIManager.PushScreenTip("tip");
        // Yields an empty string both when the table has no tips and when its list is empty, so a
        // window class without tips can be asked in the same way.
        var tips = _world.Scripts.DoString($"local t = {path}.tips return t and t[1] or ''")![0];
        window.CloseWindow();

        Assert.StartsWith($"CopiedTables.{className}_", path);
        Assert.Equal(className == "UINoticeAndMessage" ? "tip" : string.Empty, tips);
    }

    private UILuaAgent Open(string template)
    {
        var json = File.ReadAllBytes(Path.Combine(Repository.Root, "content", "ui", template, template + ".json"));
        var instance = _templates.Parse($"ui/{template}:{template}", json).Instantiate(_world.Host.World);
        var window = instance.GetComponent<UILuaAgent>()!;
        TestWindows.Open(window, window.LuaClassName);
        return window;
    }

    /// <summary>
    /// Runs the click handlers directly, with no pointer input. A control without a UIButton must
    /// carry a UIEventTrigger, or the call fails on null.
    /// </summary>
    private static void Press(GameObject control)
    {
        if (control.GetComponent<UIButton>() is { } button)
        {
            EventDelegate.Execute(button.OnClick);
        }
        else
        {
            EventDelegate.Execute(control.GetComponent<UIEventTrigger>()!.OnClick);
        }
    }
}
