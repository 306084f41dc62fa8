/*
 * Builds everything a window manager test needs: template bundles, the window tables, a manager
 * under a UI root, and listeners that log window messages. The constructor writes the bundles
 * before starting the resource fixture, then initialises the manager and feeds it the tables.
 * Tests open windows through Open or OpenTracked, which run frames until the manager reports the
 * window open, and then read Events for messages and TestWindow.Calls for calls on the windows.
 * Dispose must run, because the listeners sit in static messengers that outlive the kit.
 */
using System.Text;
using Client.Core.Messenger;
using Client.Resources;
using Client.Tests.Resources;
using Client.Ui;
using Engine.Assets;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Rendering;

namespace Client.Tests.Ui;

/// <summary>A window of the tests: it writes what the manager calls on it, and throws on open when told.</summary>
public sealed class TestWindow : UIBase
{
    /// <summary>
    /// Static because the windows are created from templates, out of the test's reach. WindowKit's
    /// constructor clears it, so two kits in use at once would mix their logs.
    /// </summary>
    public static List<string> Calls { get; } = [];

    public static HashSet<string> ThrowOnOpen { get; } = [];

    public override void OpenWindow(FontAsset? font, UIInfo info)
    {
        base.OpenWindow(font, info);
        Calls.Add("open " + info.DetailInfo.ClassName);
        // Thrown after the base call and the log entry, so a failed open still leaves "open X" in
        // Calls.
        if (ThrowOnOpen.Contains(info.DetailInfo.ClassName))
        {
            throw new InvalidOperationException("the window failed to open");
        }
    }

    /// <summary>
    /// Only logs; the base method is not called.
    /// </summary>
    public override void CloseWindow() => Calls.Add("close " + ClassName);
}

/// <summary>Data that counts its releases.</summary>
public sealed class CountedData : UIData
{
    /// <summary>
    /// A count instead of a flag, so that a double release shows as 2.
    /// </summary>
    public int Released { get; private set; }

    public override void Release() => Released++;
}

/// <summary>
/// Small windows in bundles of their own ("ui/uia" ... ), their description and exclusion tables, a manager of
/// their own under a UI root, and every window event written down in order.
/// </summary>
public sealed class WindowKit : IDisposable
{
    /// <summary>
    /// The systemtab row made in the constructor places this tab under UIA, so a kit with its own
    /// window list needs UIA among them for the tab to have an owner.
    /// </summary>
    public const string Tab = "UIA_Tab";

    private static readonly string[] EventKeys =
        [MessengerKeyDefine.Key_OpenUI, MessengerKeyDefine.Key_UIOpened, MessengerKeyDefine.Key_UIClosed];

    private readonly Callback<string> _onName;
    private readonly Callback<UIBase> _onClose;
    private readonly Callback _onCloseAll;
    /// <summary>
    /// Each handler captures its own key, and removal needs the same delegate that was added, so
    /// they are kept here for Dispose.
    /// </summary>
    private readonly Dictionary<string, Callback<string>> _byKey = [];

    public WindowKit(string? mutex = null, params string[] windows)
    {
        TestWindow.Calls.Clear();
        TestWindow.ThrowOnOpen.Clear();
        windows = windows.Length == 0 ? ["UIA", "UIB", "UIC"] : windows;
        foreach (var name in windows)
        {
            Fx.Bundle(BundleOf(name) + ".abpack", null, (name.ToLowerInvariant() + ".json", AssetKind.Template, WindowTemplate(name)));
        }

        // Two windows that cannot open normally: UINoBase has a template without a window
        // component, and UIMissing has a bundle without a template. Both are still listed in
        // systemopen below, so the manager knows them by name.
        Fx.Bundle(BundleOf("UINoBase") + ".abpack", null, ("uinobase.json", AssetKind.Template, """{"name": "UINoBase"}"""))
            .Bundle(BundleOf("UIMissing") + ".abpack")
            .Start();
        var registry = ComponentRegistry.WithEngineTypes();
        // The window templates name their component "TestWindow", so the loader can only build
        // them once the type is registered under that name.
        registry.Register<TestWindow>(nameof(TestWindow));
        Fx.Pool.Templates = new TemplateLoader(registry, new LoadedBundleSource());

        Root = new GameObject("UIRoot", Fx.Host.World).Transform;
        Manager.InitUI(Root, null, null, null, null);
        Manager.OnConfigLoad("systemopen", SystemOpen([.. windows, "UINoBase", "UIMissing"]));
        Manager.OnConfigLoad("systemtab", Table(["ClassName", "BelongSystem"], [[Tab, "UIA"]]));
        // Without an exclusion text the table is never loaded, which differs from loading an empty
        // one.
        if (mutex is not null)
        {
            Manager.OnConfigLoad("uimutex", Encoding.UTF8.GetBytes(mutex));
        }

        _onName = name => Events.Add(name);
        _onClose = window => Events.Add(MessengerKeyDefine.Key_CloseUI + " " + window.ClassName);
        _onCloseAll = () => Events.Add(MessengerKeyDefine.Key_CloseAllUI);
        foreach (var key in EventKeys)
        {
            // Entries read as the key, a space and the window name, the same shape the close
            // handler below uses, so one list shows the order across all messages.
            _byKey[key] = name => Events.Add(key + " " + name);
            Messenger<string>.AddListener(key, _byKey[key]);
        }

        Messenger<UIBase>.AddListener(MessengerKeyDefine.Key_CloseUI, _onClose);
        Messenger.AddListener(MessengerKeyDefine.Key_CloseAllUI, _onCloseAll);
    }

    public ResourceFixture Fx { get; } = new();

    public UIManager Manager { get; } = new();

    public Transform Root { get; }

    public List<string> Events { get; } = [];

    public static string BundleOf(string window) => "ui/" + window.ToLowerInvariant();

    /// <summary>An exclusion table: the header names the columns; each row's cells say "1" (compatible) or not.</summary>
    public static string Mutex(string[] columns, params (string Row, string Cells)[] rows) =>
        "\t" + string.Join('\t', columns) + "\n" + string.Join('\n', rows.Select(r => r.Row + "\t" + string.Join('\t', r.Cells.Select(c => c.ToString()))));

    /// <summary>
    /// The second line holds "note" in each column, in the place where table files carry their type
    /// line. Rows must follow the order of the columns, as cells are joined without a check.
    /// </summary>
    public static byte[] Table(string[] columns, string[][] rows)
    {
        var text = new StringBuilder();
        text.Append(string.Join('\t', columns)).Append('\n');
        text.Append(string.Join('\t', columns.Select(_ => "note"))).Append('\n');
        foreach (var row in rows)
        {
            text.Append(string.Join('\t', row)).Append('\n');
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>
    /// StartOrder is the position counted from 1, so with the default windows UIA gets 1 and UIB
    /// gets 2.
    /// </summary>
    public static byte[] SystemOpen(string[] windows) => Table(
        ["ClassName", "AbName", "PrefabName", "DisplayName", "StartOrder", "RemoveUIData", "CanBeClosed"],
        [.. windows.Select((w, i) => new[] { w, BundleOf(w), w, w + " title", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "0", "1" })]);

    /// <summary>
    /// An unknown name throws here with that name, instead of failing later on a null.
    /// </summary>
    public UIInfo Info(string window) => Manager.GetUIInfo(window) ?? throw new KeyNotFoundException(window);

    /// <summary>Opens and runs frames until the window has opened.</summary>
    public UIBase Open(string window, UIData? data = null)
    {
        Manager.OpenUI(window, data);
        // Opening takes some frames because the bundle has to load; 20 is the limit given to the
        // wait.
        Fx.Clock.RunUntil(() => Manager.IsOpened(window), 20);
        return Info(window).RootUI!;
    }

    /// <summary>Opens with a return to the requester and runs frames until the window has opened.</summary>
    public void OpenTracked(UIBase? requester, string window)
    {
        Manager.OpenUITrack(requester, window);
        Fx.Clock.RunUntil(() => Manager.IsOpened(window), 20);
    }

    public void Frames(int count = 3) => Fx.Clock.RunFrames(count);

    public void Dispose()
    {
        foreach (var (key, handler) in _byKey)
        {
            Messenger<string>.RemoveListener(key, handler);
        }

        Messenger<UIBase>.RemoveListener(MessengerKeyDefine.Key_CloseUI, _onClose);
        Messenger.RemoveListener(MessengerKeyDefine.Key_CloseAllUI, _onCloseAll);
        Fx.Dispose();
    }

    /// <summary>
    /// With two dollar signs single braces are plain JSON and only the doubled ones insert the
    /// name.
    /// </summary>
    private static string WindowTemplate(string name) =>
        $$"""{"name": "{{name}}", "components": [ { "type": "TestWindow" } ], "children": [ { "name": "Body" } ]}""";
}
