/*
 * Tests the chat input box in two settings: a bare UI scene for byte limits, placeholders and the
 * label, and a chat world whose sends pass through a text filter written in Lua. Each constructor
 * wires the box on an inactive object and activates it last, so its references are in place when
 * it starts. The Messenger's listeners, the filter switch and the count of waiting sends are
 * static and outlive a test object. Both classes therefore sit in one xUnit collection, which
 * keeps them from running in parallel, and Dispose takes back the listener and the switch.
 */
using Client.Core.Messenger;
using Client.Social;
using Client.Tests.Core.Script;
using Client.Tests.Ui;
using Engine.UI;

namespace Client.Tests.Social;

/// <summary>The chat input box's byte limit while typing and from code, its link placeholders, its label while selected, and an empty send.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ChatInputTests : IDisposable
{
    private readonly UiScene _scene = new();
    private readonly UIChatInputModule _box;
    private readonly List<string> _tips = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the delegate the constructor registered; a listener
    /// left in the static Messenger would go on collecting tips from later tests.
    /// </summary>
    private readonly Callback<string> _onTip;

    public ChatInputTests()
    {
        var go = new Engine.Core.GameObject("Input", _scene.World, active: false);
        var input = go.AddComponent<UIInput>();
        input.Label = _scene.Add<UILabel>("Label", go.Transform);
        _box = go.AddComponent<UIChatInputModule>();
        _box.TextInput = input;
        // The X values lie 200 units apart, which is the room the label test's text has to exceed.
        _box.InputLabelPosLimit = new System.Numerics.Vector2(-100, 100);
        go.SetActive(true);
        _onTip = _tips.Add;
        Messenger<string>.AddListener(MessengerKeyDefine.Key_PushScreenTips, _onTip);
    }

    public void Dispose()
    {
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_PushScreenTips, _onTip);
        _scene.Host.Quit();
    }

    private UIInput Input => _box.TextInput!;

    /// <summary>
    /// A plain body is the text's bytes and one closing zero byte, so the text is one letter
    /// shorter than the body: Text(150) is 149 letters.
    /// </summary>
    private static string Text(int bodyBytes) => new('a', bodyBytes - 1);

    private static ChatInputLinkInfo Link(string description) => new() { mLinkDes = description };

    [Theory]
    [InlineData(149, true)]
    [InlineData(150, false)]
    public void Typing_is_kept_only_while_the_body_stays_below_150_bytes(int bodyBytes, bool kept)
    {
        // Gives the box an accepted value to fall back on. For 150 it holds 148 letters, the
        // change to 149 letters is refused, and the 148 stay.
        Input.Value = Text(bodyBytes - 1);

        Input.Value = Text(bodyBytes);

        Assert.Equal(kept ? Text(bodyBytes) : Text(bodyBytes - 1), Input.Value);
    }

    [Theory]
    [InlineData(150, true)]
    [InlineData(151, false)]
    public void Appending_from_code_is_accepted_up_to_150_bytes(int bodyBytes, bool accepted)
    {
        _box.AppendContent("ab");

        // The "ab" already in the box counts too: for 150 the sum is 2 + 147 letters + the zero
        // byte. At 151 the whole addition is refused, not cut to fit.
        _box.AppendContent(Text(bodyBytes - 2));

        Assert.Equal(accepted ? "ab" + Text(bodyBytes - 2) : "ab", Input.Value);
    }

    [Theory]
    [InlineData(150, true)]
    [InlineData(151, false)]
    public void A_link_is_added_up_to_150_bytes_and_refused_with_a_tip_beyond(int bodyBytes, bool added)
    {
        // A link stands in the body as its record, not as its placeholder.
        var link = Link("[sun]");
        // Fills the body so that exactly the record's length is missing to bodyBytes; Text has
        // already counted the closing zero byte.
        _box.SetContent(Text(bodyBytes - link.GetBytes().Length), null);

        _box.SetLinkToContent(link);

        Assert.Equal(added ? 1 : 0, _box.ChatLinkList.Count);
        Assert.Equal(added ? [] : [UIChatInputModule.CantAddMoreLinkKey], _tips);
        Assert.Equal(added, Input.Value.EndsWith("[sun]", StringComparison.Ordinal));
    }

    [Fact]
    public void Deleting_any_character_of_a_placeholder_drops_exactly_one_link_of_that_description()
    {
        var (first, second, other) = (Link("[sun]"), Link("[sun]"), Link("[moon]"));
        _box.SetLinkToContent(first);
        _box.AppendContent(" and ");
        _box.SetLinkToContent(second);
        _box.SetLinkToContent(other);

        // Breaks the second [sun]. One whole [sun] now stands for two links, so one of them must
        // go, while [moon] still has its text.
        Input.Value = "[sun] and [sn][moon]";

        Assert.Equal([first, other], _box.ChatLinkList);
        // The broken [sn] is plain text by now and costs no further link; only the missing [moon]
        // does.
        Input.Value = "[sun] and [sn][mon]";
        Assert.Equal([first], _box.ChatLinkList);
    }

    [Fact]
    public void Selecting_shows_tags_as_typed_and_deselecting_reads_them_again_and_aligns_the_shown_text_a_frame_later()
    {
        var label = Input.Label!;
        (label.Font, label.FontSize) = (new Engine.Rendering.FontAsset("font", new byte[16]), 30);
        // 25 narrow characters of 15 units each: wider than the 200 units between the two label positions.
        Input.DefaultText = "Tap here to say something";

        Input.IsSelected = true;
        _scene.Driver.Clock.RunFrames(1);
        var whileSelected = (label.SupportEncoding, label.Text, label.Pivot);
        // The default text and the reading of tags return at once, but the pivot changes only in
        // the next frame, so the label is sampled on both sides of that frame.
        Input.IsSelected = false;
        var atDeselect = (label.SupportEncoding, label.Text, label.Pivot);
        _scene.Driver.Clock.RunFrames(1);

        Assert.Equal((false, string.Empty, UIPivot.Left), whileSelected);
        Assert.Equal((true, "Tap here to say something", UIPivot.Left), atDeselect);
        // 25 x 15 = 375 units do not fit into 200, so the text hangs by its right edge at the
        // right limit, 100.
        Assert.Equal((UIPivot.Right, 100f), (label.Pivot, label.Transform.LocalPosition.X));
    }

    [Fact]
    public void Sending_only_spaces_asks_for_a_text_and_keeps_nothing_waiting()
    {
        Input.Value = "   ";

        _box.DoSendChat(3, 0);

        Assert.Equal([UIChatInputModule.PleaseInputKey], _tips);
        Assert.Equal(0, UIChatInputModule.WaitingSendCount);
        // A refused send leaves the typed text in the box, unlike an accepted one, which empties
        // it.
        Assert.Equal("   ", Input.Value);
    }
}

/// <summary>Sends from the input box through the scripts' text filter with the sample's script "ChatManager".</summary>
[Collection(ScriptCollection.Name)]
public sealed class ChatInputSendTests : IDisposable
{
    // Records each request with its callback and answers when the test says so.
    private const string Filter = """
        LuaTextFilter = { Requests = {}, Cancelled = {}, LastId = 70 }
        function LuaTextFilter:RequestFilter(userId, text, callback)
            self.LastId = self.LastId + 1
            self.Requests[#self.Requests + 1] = { id = self.LastId, text = text, callback = callback }
            return self.LastId
        end
        function LuaTextFilter:CancelRequestFilter(id) self.Cancelled[#self.Cancelled + 1] = id end
        function LuaTextFilter:Answer(index, result)
            local request = self.Requests[index]
            request.callback(request.id, result)
        end
        """;

    /// <summary>
    /// Field initializers run before the constructor body, so this reads the static switch before
    /// the constructor turns it on.
    /// </summary>
    private readonly bool _savedUseLuaFilter = TextFilterManager.UseLuaFilter;
    private readonly ChatWorld _chat = new();
    private readonly UIChatInputModule _box;

    public ChatInputSendTests()
    {
        TextFilterManager.UseLuaFilter = true;
        // LuaTextFilter must exist before the first send. Its LastId starts at 70 and is raised
        // before use, so the requests get the ids 71, 72 and so on.
        _chat.Scripts.Scripts.DoString(Filter);
        var go = new Engine.Core.GameObject("Input", _chat.Scripts.Host.World, active: false);
        _box = go.AddComponent<UIChatInputModule>();
        _box.TextInput = go.AddComponent<UIInput>();
        go.SetActive(true);
    }

    public void Dispose()
    {
        TextFilterManager.UseLuaFilter = _savedUseLuaFilter;
        _chat.Dispose();
    }

    [Fact]
    public void A_send_asks_the_filter_for_the_text_without_trailing_spaces_and_empties_the_box()
    {
        _box.TextInput!.Value = "hello there  ";

        _box.DoSendChat(3, 0);

        Assert.Equal(["hello there"], _chat.Scripts.Scripts.DoString("return LuaTextFilter.Requests[1].text"));
        // The box is emptied by the send itself, while the filter's answer is still outstanding.
        Assert.Equal(string.Empty, _box.TextInput.Value);
        Assert.Equal(1, UIChatInputModule.WaitingSendCount);
        // Answering ends the wait and also leaves the static count at zero for the next test.
        _chat.Scripts.Scripts.DoString("LuaTextFilter:Answer(1, 'hello there')");
        Assert.Equal(0, UIChatInputModule.WaitingSendCount);
    }

    // The chat world has no client root, so the login has not ended: the state after a logout.
    [Fact]
    public void An_answer_after_logout_sends_nothing_and_cancels_every_other_waiting_send()
    {
        _box.TextInput!.Value = "first";
        _box.DoSendChat(3, 0);
        _box.TextInput.Value = "second";
        _box.DoSendChat(3, 0);

        // Request 1 has id 71. Its answer finds no finished login, which drops this text and also
        // gives up the second send.
        _chat.Scripts.Scripts.DoString("LuaTextFilter:Answer(1, 'first')");

        // Only id 72 is cancelled, since 71 has already been answered. Lua integers arrive as
        // long, hence the L suffixes.
        Assert.Equal([1L, 72L], _chat.Scripts.Scripts.DoString("return #LuaTextFilter.Cancelled, LuaTextFilter.Cancelled[1]"));
        Assert.Equal(0, UIChatInputModule.WaitingSendCount);
        Assert.Equal([0L], _chat.Scripts.Scripts.DoString("return #ChatManager.Sent"));
        // The filter may still answer a cancelled request; that late callback must not send
        // anything either.
        _chat.Scripts.Scripts.DoString("LuaTextFilter:Answer(2, 'second')");
        Assert.Equal([0L], _chat.Scripts.Scripts.DoString("return #ChatManager.Sent"));
    }
}
