/*
 * Builds a chat list and an icon pool from bare game objects, without loading assets, and measures
 * them in their steady state. Setup shows the first 30 messages and lends 100 icons once, so the
 * first creation of rows and icons falls outside the measurement. Afterwards the chat benchmark
 * slides a window over a fixed message array, and the icon benchmark borrows and returns the same
 * number of icons. BenchRow replaces the row's Lua script with C#, so no script host is needed.
 */
using BenchmarkDotNet.Attributes;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Player;
using Client.Social;
using Client.Ui;
using Engine.Core;
using Engine.Loop;
using Engine.UI;

namespace Game.Bench.Social;

/// <summary>
/// The chat windows' steady work: a 30-row chat list refreshed when one message arrives (the oldest row freed and
/// bound again to the newest, the rest untouched, the layout redone), and an icon pool lending and taking back 100
/// item icons in one frame.
/// </summary>
[MemoryDiagnoser]
public class ChatWindowBench
{
    private const int Rows = 30;

    private readonly List<ChatInfo> _shown = new(Rows);
    private ChatInfo[] _messages = [];
    private Host _host = null!;
    private UIChatDisplay _display = null!;
    private UIPropItemMgr _icons = null!;
    private BenchWindow _window = null!;
    private Transform _iconParent = null!;
    private readonly UIPropItem[] _lent = new UIPropItem[100];
    private int _first;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(null);
        // The content is the row's height as text, cycling through 20, 30, 40, 50 and 60: message
        // 7 gives 20 + 2 * 10 = 40. Thirty neighbours hold six of each, 1,200 in total, so the
        // window's summed body height is the same wherever it starts.
        _messages = [.. Enumerable.Range(0, 4096).Select(i => new ChatInfo { ChatIndex = i, ChatContent = (20 + (i % 5 * 10)).ToString(System.Globalization.CultureInfo.InvariantCulture) })];
        // The panel stays inactive until its template and content transform are set, so the
        // display isn't switched on half wired.
        var panelObject = new GameObject("Panel", _host.World, active: false);
        var content = new GameObject("Content", _host.World);
        content.Transform.SetParent(panelObject.Transform, worldPositionStays: false);
        var template = new GameObject("Row", _host.World, active: false);
        template.Transform.SetParent(content.Transform, worldPositionStays: false);
        var row = template.AddComponent<BenchRow>();
        row.OffsetTrans = new GameObject("Offset", _host.World).Transform;
        row.OffsetTrans.SetParent(template.Transform, worldPositionStays: false);
        row.Body = new GameObject("Body", _host.World).AddComponent<UIWidget>();
        row.Body.Transform.SetParent(row.OffsetTrans, worldPositionStays: false);
        panelObject.AddComponent<UIPanel>();
        _display = panelObject.AddComponent<UIChatDisplay>();
        _display.TempChatItem = row;
        _display.ChatItemOffsetTrans = content.Transform;
        panelObject.SetActive(true);
        _display.DisplayAreaHeight = 600;
        Show(0);

        var iconTemplate = new GameObject("icon", _host.World, active: false);
        var icon = iconTemplate.AddComponent<UIPropItem>();
        icon.QltBg = new GameObject("Frame", _host.World).AddComponent<UISprite>();
        icon.QltBg.Transform.SetParent(iconTemplate.Transform, worldPositionStays: false);
        var pool = new GameObject("icons", _host.World, active: false);
        // As with the panel, the pool is activated only after mTemp is set.
        _icons = pool.AddComponent<UIPropItemMgr>();
        _icons.mTemp = iconTemplate;
        pool.SetActive(true);
        _window = new GameObject("window", _host.World).AddComponent<BenchWindow>();
        _iconParent = new GameObject("list", _host.World).Transform;
        LendAndTakeBack100();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();

    [Benchmark]
    public int RefreshOnOneNewMessage()
    {
        // The start runs from 0 to 4,065, so the last window ends at message 4,094. The step back
        // to 0 replaces the whole window, once in 4,066 calls.
        _first = (_first + 1) % (_messages.Length - Rows);
        Show(_first);
        return _display.ChatContentBottomOffset;
    }

    [Benchmark]
    public int LendAndTakeBack100()
    {
        for (var i = 0; i < _lent.Length; i++)
        {
            _lent[i] = _icons.GetPropItem(_window, _iconParent, 0, 0, 0, "icon", "Default", false)!;
        }

        // Icons go back by their owner, the window they were lent to, and not through the _lent
        // array, whose entries are overwritten next time.
        _icons.ReleaseAll(_window);
        return _icons.FreeCount;
    }

    private void Show(int first)
    {
        // The same list is refilled within its capacity of 30, so the benchmark adds no list
        // allocations of its own.
        _shown.Clear();
        for (var i = first; i < first + Rows; i++)
        {
            _shown.Add(_messages[i]);
        }

        _display.Refresh(_shown, false, false);
    }

    /// <summary>
    /// Needs no behaviour: it only stands as the owner for which icons are lent and released.
    /// </summary>
    public sealed class BenchWindow : UIBase
    {
    }

    /// <summary>A row whose script is written here: its body takes the height its message names.</summary>
    public sealed class BenchRow : UIChatItem
    {
        public UIWidget? Body;

        /// <summary>
        /// Puts the C# agent where the row would otherwise have its Lua one, so row calls land in
        /// Script.
        /// </summary>
        public override void CreateLuaAgent() => mLuaAgent = new Script(this);

        // The script is written here: there is no script copy to bind the template's objects to.
        protected override void Awake() => CreateLuaAgent();

        private sealed class Script(BenchRow row) : IUIChatItem
        {
            /// <summary>
            /// Changing the body's height is what gives the layout work to do. The parse relies on
            /// the numeric texts made in Setup; other text would throw.
            /// </summary>
            public void SetChatInfo(ChatInfo chatInfo) => row.Body!.Height = int.Parse(chatInfo.ChatContent, System.Globalization.CultureInfo.InvariantCulture);

            /// <summary>
            /// This and the members below are required by IUIChatItem and stay empty, so they add
            /// next to nothing to the measured time.
            /// </summary>
            public void ParseEvent()
            {
            }

            public void Release()
            {
            }

            public void Awake(LuaTable bindTable)
            {
            }

            public void OnDestroy()
            {
            }

            public void OnEnable()
            {
            }

            public void Start()
            {
            }

            public void OnDisable()
            {
            }

            public void OnAssetLoaded(object request)
            {
            }

            public void OnGameObjectRequestBack(object request)
            {
            }
        }
    }
}
