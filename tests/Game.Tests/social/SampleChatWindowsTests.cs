/*
 * Opens the chat and broadcast windows from their content templates inside a booted script world
 * and checks what the widgets show. The constructor builds the script world, the chat hub, the
 * template loader and a UI root with its camera; Open then hangs a window under that root. Chat
 * lines enter through Line, which hands the hub a channel message in its network form, while
 * announcements go out over the messenger. Clicks are driven through the camera and the manual
 * input source. The sticker tables, the filter switch and the count of waiting sends are shared by
 * the whole process, so the tests put them back.
 */
using System.Numerics;
using Client.Core.Messenger;
using Client.Social;
using Client.Core.Table;
using Client.Tests.Core.Script;
using Client.Tests.Ui;
using Client.Ui;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Platform;
using Engine.UI;
using Google.Protobuf;
using Kprotocol;
using LocalPlayer = Client.Player.Player;

namespace Client.Tests.Social;

/// <summary>
/// The sample chat window and broadcast line opened from their templates in the content folder, their rows and
/// window drawn by the sample scripts, fed by the chat hub and the bus as in the client.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class SampleChatWindowsTests : IDisposable
{
    private const int World = (int)eChatChannel.World;

    private readonly ChatAssetWorld _world;
    private readonly ChatManager _hub;
    private readonly ManualInputSource _input = new();
    private readonly TemplateLoader _templates;
    private readonly UIRoot _root;
    private readonly UICamera _camera;
    /// <summary>
    /// Windows that Open has shown, kept so that Dispose can close them while their scripts still
    /// run.
    /// </summary>
    private readonly List<UILuaAgent> _open = [];

    /// <summary>
    /// The order matters: the Lua classes are registered before the script world starts, the
    /// sticker tables are emptied before this test loads its own, and the screen gets its size
    /// before the UI root is created.
    /// </summary>
    public SampleChatWindowsTests(SampleBundles bundles)
    {
        UiLuaClasses.Register();
        ScriptWindowLuaClasses.Register();
        ChatStickerMgr.Instance.Clear();
        _world = new ChatAssetWorld(bundles, _input).ContentBundle("ui/chatstickers").Start(loadBubbles: false);
        var settings = Path.Combine(Repository.Content, "settings");
        ChatStickerMgr.LoadStickerPacket("stickerpacket", File.ReadAllBytes(Path.Combine(settings, "stickerpacket.txt")));
        ChatStickerMgr.LoadStickerData("stickerlist", File.ReadAllBytes(Path.Combine(settings, "stickerlist.txt")));
        _hub = _world.Bubbles.GameObject.AddComponent<ChatManager>();
        _hub.Me = new LocalPlayer { RoleId = ChatWorld.OwnRoleId, RoleName = "Me", Guid = ChatWorld.OwnGuid, Level = 9, Sex = 1 };
        var registry = UiTemplateTypes.Registry();
        SocialTemplateTypes.AddTo(registry);
        _templates = new TemplateLoader(registry, new ContentFolderSource(Repository.Content));
        _world.Scripts.Host.Screen.Resize(720, 1560);
        _root = new GameObject("UIRoot", _world.World).AddComponent<UIRoot>();
        var camera = new GameObject("Camera", _world.World);
        camera.Transform.SetParent(_root.Transform, worldPositionStays: false);
        _camera = camera.AddComponent<UICamera>();
    }

    public void Dispose()
    {
        // Only windows bound to a Lua table are closed through their agent, and this happens
        // before the world is disposed because closing may still call into the scripts.
        foreach (var window in _open.Where(w => w.LuaTableName.Length > 0))
        {
            window.CloseWindow();
        }

        _hub.Clear();
        _world.Dispose();
        ChatStickerMgr.Instance.Clear();
    }

    [Fact]
    public void The_chat_window_shows_the_channel_lines_top_down_each_row_as_tall_as_its_text_with_typed_tags_as_written()
    {
        // This line is sent before the window exists, so the test also covers lines the hub
        // already held when the window opens; the next two arrive while it is open.
        Line("Ann", "hi");
        var list = Open("UIChat").GetComponentInChildren<UIChatDisplay>()!;
        Line("Bob", "[ff0000]red[-] " + new string('w', 60));
        Line("Cid", "bye");

        Assert.Equal(["hi", "[ff0000]red[-] " + new string('w', 60), "bye"], list.UseItems.Select(r => Shown(Label(r, "Content"))));
        Assert.Equal(["Ann", "Bob", "Cid"], list.UseItems.Select(r => Label(r, "Name").Text));
        // A row is its content label's height plus a fixed 32 units, so a label 24 high gives a
        // row of 56.
        Assert.Equal(list.UseItems.Select(r => r.Height), list.UseItems.Select(r => (int)(32 + Label(r, "Content").Height)));
        var (short1, tall, short2) = (list.UseItems[0].Height, list.UseItems[1].Height, list.UseItems[2].Height);
        Assert.True(tall > short1 && short1 == short2, $"row heights {short1}, {tall}, {short2}");
        // Rows hang downward from zero with a gap of 10 between them. The third therefore starts
        // below two rows and two gaps, which is where the 20 comes from.
        Assert.Equal([0f, -(short1 + 10f), -(short1 + tall + 20f)], list.UseItems.Select(r => r.Transform.LocalPosition.Y));
        // Even when the label's text is parsed with tags enabled, none of its runs carries a link,
        // so typed text can't turn into something clickable.
        Assert.DoesNotContain(UIText.Parse(Label(list.UseItems[1], "Content").Text, Engine.Rendering.Color.White, true), r => r.Url is not null);
    }

    [Fact]
    public void Once_the_lines_pass_the_area_the_list_scrolls_so_that_the_newest_ends_at_its_bottom()
    {
        var list = Open("UIChat").GetComponentInChildren<UIChatDisplay>()!;
        for (var i = 0; i < 24; i++)
        {
            // The remainder gives 0, 20 or 40 extra letters in turn, so the scroll distance has to
            // add up rows of differing text rather than multiply one height.
            Line("Ann", "line " + i + " " + new string('w', 20 * (i % 3)));
        }

        Assert.True(list.ChatContentBottomOffset > 0);
        // The content panel moves up by the overflow plus a constant 5 units.
        Assert.Equal(list.ChatContentBottomOffset + 5, list.ChatContentPanel!.Transform.LocalPosition.Y);
        var last = list.UseItems[^1];
        var lastBottom = last.Transform.LocalPosition.Y - last.Height;
        // Positions run negative downward. With an area of 800 and an overflow of 200, the newest
        // row has to end at -1000 in the panel's own space.
        Assert.Equal(-list.DisplayAreaHeight - list.ChatContentBottomOffset, lastBottom);
    }

    [Fact]
    public void A_line_carrying_a_sticker_shows_the_sticker_in_its_row_and_a_freed_row_lets_it_go()
    {
        var list = Open("UIChat").GetComponentInChildren<UIChatDisplay>()!;
        var link = ChatInputLinkInfo.Spawn((int)eChatLinkType.Sticker);
        // The two values are read back below as the packet id and the sticker id, in that order,
        // and both have to be accepted before the link is turned into text.
        Assert.True(link.AddLinkData((short)1) && link.AddLinkData((short)1));
        Line("Ann", ChatLinkProcess.GetChatData(link.ToString(), [link]));

        // The sticker is fetched while its row is in use, because the checks after the refresh
        // need the same object once the row has been given back.
        var sticker = list.UseItems[0].GameObject.GetComponentInChildren<UIChatStickerItem>()!;
        Assert.True(sticker.GameObject.ActiveSelf);
        Assert.Equal((1, 1), (sticker.CurPacketData!.PacketId, sticker.CurStickerData!.StickerId));
        // A line made of nothing but the sticker link leaves no text behind in the content label.
        Assert.Equal(string.Empty, Label(list.UseItems[0], "Content").Text);

        // The hub's stored lines go first, then the refresh with an empty list releases the rows
        // still on display.
        _hub.ClearChannelChatData(World);
        list.Refresh([], true, true);
        Assert.Null(sticker.CurStickerData);
        Assert.False(sticker.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_send_button_hands_the_typed_line_to_the_text_filter_and_the_box_empties()
    {
        var savedUseLuaFilter = TextFilterManager.UseLuaFilter;
        TextFilterManager.UseLuaFilter = true;
        try
        {
            _world.Scripts.Scripts.DoString("""
                LuaTextFilter = { Requests = {} }
                function LuaTextFilter:RequestFilter(userId, text, callback)
                    self.Requests[#self.Requests + 1] = { text = text, callback = callback }
                    return 90 + #self.Requests
                end
                function LuaTextFilter:CancelRequestFilter(id) end
                """);
            var box = Open("UIChat").GetComponentInChildren<UIChatInputModule>()!;
            box.TextInput!.Value = "hello  ";

            new UITestDriver(_world.Scripts.Clock, _input, _camera).Click("UIRoot/UIChat/Send");

            // The two trailing spaces are gone by the time the filter sees the text. Lua integers
            // come back as long, hence 1L.
            Assert.Equal(["hello", 1L], _world.Scripts.Scripts.DoString("return LuaTextFilter.Requests[1].text, #LuaTextFilter.Requests"));
            // The box empties as soon as the request is made, while the send still counts as
            // waiting for its answer.
            Assert.Equal((string.Empty, 1), (box.Text, UIChatInputModule.WaitingSendCount));
            Assert.Equal(StringsMgr.GetString(UIChatInputModule.ClickInputKey), box.TextInput.Label!.Text);
        }
        finally
        {
            // The waiting sends are the process's: the answer, with no login, ends them all.
            _world.Scripts.Scripts.DoString("local r = LuaTextFilter.Requests[1] if r then r.callback(91, r.text) end");
            TextFilterManager.UseLuaFilter = savedUseLuaFilter;
        }

        Assert.Equal(0, UIChatInputModule.WaitingSendCount);
    }

    [Fact]
    public void A_click_on_another_players_line_reaches_its_row_which_addresses_the_reply_to_the_sender_and_the_own_line_adds_nothing()
    {
        var window = Open("UIChat");
        var list = window.GetComponentInChildren<UIChatDisplay>()!;
        Line("Ann", "first");
        Line("Bob", "second");
        Line("Me", "mine", LocalPlayer.me.RoleId);
        var box = window.GetComponentInChildren<UIChatInputModule>()!;
        var driver = new UITestDriver(_world.Scripts.Clock, _input, _camera);

        // Bob's row is clicked before Ann's, and the own row between them, so the expected text
        // shows both click order and the missing third name. Clicking the content or the name
        // label works alike.
        driver.Click(Ui(Label(list.UseItems[1], "Content")));
        driver.Click(Ui(Label(list.UseItems[2], "Content")));
        driver.Click(Ui(Label(list.UseItems[0], "Name")));

        Assert.True(list.UseItems[2].CurChatInfo!.IsSelfChat);
        Assert.Equal("@Bob @Ann ", box.Text);
    }

    [Fact]
    public void The_broadcast_window_scrolls_an_announcement_of_its_type_and_hides_when_it_has_run_its_passes()
    {
        // Inactive objects are included in the search so that the line is found even while it is
        // hidden.
        var line = Open("UIBroadcast").GetComponentInChildren<UIHorseMsg>(includeInactive: true)!;
        var strip = line.HorseItem!;
        Assert.False(strip.GameObject.ActiveSelf);

        // The first argument is the announcement's type: this line ignores type 3 and takes type
        // 0.
        Messenger<HorseMsg>.Broadcast(MessengerKeyDefine.Key_AddHorseMsg, HorseMsg.CreateHorseMsg(3, "not mine", 1, false));
        Assert.False(strip.GameObject.ActiveSelf);
        Messenger<HorseMsg>.Broadcast(MessengerKeyDefine.Key_AddHorseMsg, HorseMsg.CreateHorseMsg(0, "hello hall", 1, false));

        Assert.True(strip.GameObject.ActiveSelf);
        Assert.Equal("hello hall", strip.Description!.Text);
        // The starting position is read before any frame runs, so that the later, smaller value
        // proves a movement to the left.
        var start = strip.Description.Transform.LocalPosition.X;
        _world.Scripts.Clock.RunFrames(30);
        Assert.True(strip.Description.Transform.LocalPosition.X < start);
        _world.Scripts.Clock.RunUntil(() => !strip.GameObject.ActiveSelf, 2000);
        Assert.Null(line.CurHorseMsg);
    }

    /// <summary>
    /// Joins the parsed runs into what a player would read, honouring the label's own encoding
    /// switch; tags escaped in the raw text therefore compare as they were typed.
    /// </summary>
    private static string Shown(UILabel label) => string.Concat(UIText.Parse(label.Text, label.Color, label.SupportEncoding).Select(r => r.Text));

    // The centre of a widget in the root's UI units.
    private Vector2 Ui(UIWidget widget)
    {
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (10, 20) and (30,
        // 60) give (20, 40). The result is moved from world space into the root's space for the
        // driver to click.
        var corners = widget.WorldCorners;
        var centre = Vector3.Transform((corners[0] + corners[2]) / 2f, _root.Transform.WorldToLocal);
        return new Vector2(centre.X, centre.Y);
    }

    private static UILabel Label(UIChatItem row, string name) => row.OffsetTrans!.Find(name)!.GetComponent<UILabel>()!;

    /// <summary>
    /// Encodes the text as UTF-8 and appends a zero byte as terminator, so "hi" is sent as 104,
    /// 105, 0.
    /// </summary>
    private void Line(string sender, string text, uint roleId = 601) => Line(sender, [.. System.Text.Encoding.UTF8.GetBytes(text), 0], roleId);

    private void Line(string sender, byte[] body, uint roleId = 601) =>
        _hub.AddChat(new CHAT_CHANNELCHAT_SYNC { ChannelType = World, SomeOne = sender, RoleId = roleId, Level = 20, BubbleId = 1, SeverMsgs = ByteString.CopyFrom(body) });

    /// <summary>
    /// The name in lower case serves as both folder and template name, so UIChat loads uichat from
    /// ui/uichat. The instance is parented before it is opened, keeping the template's local
    /// placement, and one frame runs so the window has been updated once before a test looks at it.
    /// </summary>
    private GameObject Open(string name)
    {
        var folder = name.ToLowerInvariant();
        var instance = _templates.LoadTemplate("ui/" + folder, folder).Instantiate(_world.World);
        instance.Transform.SetParent(_root.Transform, worldPositionStays: false);
        var window = instance.GetComponent<UILuaAgent>()!;
        TestWindows.Open(window, name);
        _open.Add(window);
        _world.Scripts.Clock.RunFrames(1);
        return instance;
    }
}
