/*
 * Builds a chat list whose row heights the test chooses, by sending each height as the message's
 * text. The scene's constructor puts together an inactive panel, a content object and a template
 * row, hands the last two to the display and only then activates the panel. When the display binds
 * a message to a row, the row's script parses the text into the body's height and notes the call.
 * Tests then read rows from the display and see from their call lists which were bound or
 * released.
 */
using System.Globalization;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Social;
using Client.Tests.Ui;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.Social;

/// <summary>A row whose script is written here: its body widget takes the height the message's text names.</summary>
public sealed class HeightRow : UIChatItem
{
    /// <summary>
    /// Must be set before the first bind, since the script writes its height without a null check.
    /// </summary>
    public UIWidget? Body;

    /// <summary>
    /// Calls in the order they came; a test clears the list to look at one refresh alone.
    /// </summary>
    public List<string> Calls { get; } = [];

    public override void CreateLuaAgent() => mLuaAgent = new Script(this);

    // The script is written here: there is no script copy to bind the template's objects to.
    protected override void Awake() => CreateLuaAgent();

    private sealed class Script(HeightRow row) : IUIChatItem
    {
        public void SetChatInfo(ChatInfo chatInfo)
        {
            row.Calls.Add("bind " + chatInfo.ChatIndex.ToString(CultureInfo.InvariantCulture));
            // A text of "40" makes the body 40 high; a text that is not a whole number throws
            // here.
            row.Body!.Height = int.Parse(chatInfo.ChatContent, CultureInfo.InvariantCulture);
        }

        public void ParseEvent() => row.Calls.Add("click");

        public void Release() => row.Calls.Add("release");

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

/// <summary>A chat list of height rows on the null renderer, its visible area set by the test.</summary>
internal sealed class ChatListScene : IDisposable
{
    public ChatListScene(int area = 100)
    {
        // Stays inactive until the display has its template and content, so activation finds both
        // in place.
        var panelObject = new GameObject("Panel", Scene.World, active: false);
        panelObject.Transform.SetParent(Scene.Root.Transform, worldPositionStays: false);
        Panel = panelObject.AddComponent<UIPanel>();
        Panel.Clipping = UIClipping.SoftClip;
        var content = new GameObject("Content", Scene.World);
        content.Transform.SetParent(Panel.Transform, worldPositionStays: false);
        var template = new GameObject("Row", Scene.World, active: false);
        template.Transform.SetParent(content.Transform, worldPositionStays: false);
        var row = template.AddComponent<HeightRow>();
        row.OffsetTrans = new GameObject("Offset", Scene.World).Transform;
        row.OffsetTrans.SetParent(template.Transform, worldPositionStays: false);
        row.Body = new GameObject("Body", Scene.World).AddComponent<UIWidget>();
        row.Body.Transform.SetParent(row.OffsetTrans, worldPositionStays: false);
        row.Body.Width = 300;
        Display = panelObject.AddComponent<UIChatDisplay>();
        Display.TempChatItem = row;
        Display.ChatItemOffsetTrans = content.Transform;
        panelObject.SetActive(true);
        // Set after activation, so the test's area is the last value written.
        Display.DisplayAreaHeight = area;
    }

    public UiScene Scene { get; } = new();

    public UIPanel Panel { get; }

    public UIChatDisplay Display { get; }

    /// <summary>
    /// Line(2, 60) gives index 2 and the text "60", which the row's script turns back into 60.
    /// </summary>
    public static ChatInfo Line(int index, int height) => new() { ChatIndex = index, ChatContent = height.ToString(CultureInfo.InvariantCulture) };

    public void Dispose() => Scene.Host.Quit();
}
