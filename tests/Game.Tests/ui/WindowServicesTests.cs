/*
 * Covers what the window manager offers besides opening windows: message boxes and their answers,
 * hiding the main interface, screen tips, item tips and the font's symbol atlas. Most tests add a
 * listener to a static messenger, call the manager, remove the listener in a finally block and
 * then check what was heard. The messages that carry Lua tables need an environment, so the
 * constructor points UIManager.ScriptEnv at one of its own and Dispose puts the former one back.
 */
using System.Text;
using Client.Core.Messenger;
using Client.Core.Script.Binding;
using Client.Dungeon.Host;
using Client.Tests.Dungeon.Host;
using Client.Player;
using Client.Tests.Resources;
using Client.Ui;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>
/// These tests change static state such as the script environment, the messengers and the current
/// dungeon. Tests of one xUnit collection do not run in parallel, which keeps them from disturbing
/// others in it.
/// </summary>
[Collection(ResourceCollection.Name)]
public sealed class WindowServicesTests : IDisposable
{
    private readonly GameClientDLFixture _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the value from before
    /// it is replaced.
    /// </summary>
    private readonly Func<LuaEnv?> _previousEnv = UIManager.ScriptEnv;
    private readonly LuaEnv _env = new();
    private readonly List<string> _heard = [];

    public WindowServicesTests() => UIManager.ScriptEnv = () => _env;

    public void Dispose()
    {
        // Restored before the environment is disposed, so that the static never hands out a dead
        // one.
        UIManager.ScriptEnv = _previousEnv;
        _host.Dispose();
        _env.Dispose();
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_box_has_a_cancel_text_only_with_more_than_one_button(int buttons, bool hasCancel)
    {
        LuaTable? box = null;
        Callback<LuaTable> onBox = t => box = t;
        Messenger<LuaTable>.AddListener(MessengerKeyDefine.Key_NewMsgBoxInfo, onBox);
        // The finally block matters because the messenger is static: a listener left by a failing
        // call would still hear the broadcasts of later tests.
        try
        {
            UIManager.ShowMessageBox("text", "Answer", buttons, "ok", "cancel", "title");
        }
        finally
        {
            Messenger<LuaTable>.RemoveListener(MessengerKeyDefine.Key_NewMsgBoxInfo, onBox);
        }

        // The box is read straight after the call, without running a frame, because the broadcast
        // reaches its listeners synchronously.
        Assert.Equal(("text", "Answer", (long)buttons, "title"), (box!.Get<string>("szContent"), box.Get<string>("szCallback"), box.Get<long>("nBtnNum"), box.Get<string>("szTitle")));
        Assert.Equal(hasCancel, box.Get<string>("szCancelBtnText") is not null);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("Answer", 1)]
    public void An_answer_is_broadcast_only_under_a_non_empty_name(string name, int heard)
    {
        Callback<bool> onAnswer = ok => _heard.Add(ok.ToString());
        // The listener is added under the empty name too, so hearing nothing there shows that no
        // broadcast was made, not that nobody listened.
        Messenger<bool>.AddListener(name, onAnswer);
        try
        {
            UIManager.MessageBoxCallBack(name, true);
        }
        finally
        {
            Messenger<bool>.RemoveListener(name, onAnswer);
        }

        Assert.Equal(heard, _heard.Count);
    }

    [Fact]
    public void Two_locks_hide_the_main_interface_once_and_show_it_when_both_are_gone()
    {
        var manager = new UIManager();
        Callback<bool> onHide = hide => _heard.Add(hide ? "hide" : "show");
        Messenger<bool>.AddListener(MessengerKeyDefine.Key_HideMainUI, onHide);
        try
        {
            // Locks are kept by name, not counted. The names held go bag, bag and shop, unchanged
            // by the second bag, shop, unchanged by "never", then none. Only the first lock and
            // the last release broadcast; a plain counter would still stand above zero after bag's
            // single release.
            manager.HideMainUI(true, "bag");
            manager.HideMainUI(true, "shop");
            manager.HideMainUI(true, "bag");
            manager.HideMainUI(false, "bag");
            manager.HideMainUI(false, "never");
            manager.HideMainUI(false, "shop");
            manager.HideMainUI(false, "shop");
        }
        finally
        {
            Messenger<bool>.RemoveListener(MessengerKeyDefine.Key_HideMainUI, onHide);
        }

        Assert.Equal(["hide", "show"], _heard);
    }

    [Theory]
    [InlineData(false, "hall")]
    [InlineData(true, "dungeon")]
    public void Screen_tips_of_the_hall_and_of_the_dungeon_show_only_where_they_belong(bool inDungeon, string shown)
    {
        // Whether a current dungeon is set decides which of the two tips gets through; both are
        // pushed in either case.
        GameClientDL.Instance.CurrentDungeon = inDungeon ? new Client.Dungeon.Run.Dungeon() : null;
        Callback<string> onTip = _heard.Add;
        Messenger<string>.AddListener(MessengerKeyDefine.Key_PushScreenTips, onTip);
        try
        {
            UIManager.PushScreenTip("hall");
            UIManager.PushDungeonScreenTips("dungeon");
        }
        finally
        {
            Messenger<string>.RemoveListener(MessengerKeyDefine.Key_PushScreenTips, onTip);
        }

        Assert.Equal([shown], _heard);
    }

    [Fact]
    public void The_tip_of_an_item_index_the_tables_do_not_know_broadcasts_nothing()
    {
        var known = new ItemIndex(7, 7, 7, 7);
        ItemSetting.Store(known, new BASICPROP_BASEDATA { szName = "stone" });
        // A broadcast without item data would be logged as "none", so an unwanted one for the
        // unknown index would show up in the list.
        Callback<LuaTable> onTip = t => _heard.Add(t.Get<BASICPROP_BASEDATA>("itemConfig")?.szName ?? "none");
        Messenger<LuaTable>.AddListener(MessengerKeyDefine.Key_ShowItemTips, onTip);
        try
        {
            UIManager.ShowTipsByItemIndex(new ItemIndex(9, 9, 9, 9), false, null);
            UIManager.ShowTipsByItemIndex(known, true, null);
        }
        finally
        {
            Messenger<LuaTable>.RemoveListener(MessengerKeyDefine.Key_ShowItemTips, onTip);
        }

        Assert.Equal(["stone"], _heard);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_emoticons_atlas_becomes_the_fonts_symbol_atlas_whenever_it_arrives(bool symbolsFirst)
    {
        using var fx = new ResourceFixture();
        // Names the four bundles first; the two calls below then write real atlas content under
        // two of those names, all before the fixture starts.
        fx.Bundle("ui/uicommonatlas.abpack").Bundle("ui/emoticonsatlas.abpack").Bundle("ui/font.abpack").Bundle("textures/firstpkgcommonuse.abpack");
        WriteAtlasBundle(fx, "ui/uicommonatlas", "uicommonatlas");
        WriteAtlasBundle(fx, "ui/emoticonsatlas", "emoticonsatlas");
        fx.Start();
        var manager = new UIManager();
        manager.InitUI(null, new FontAsset("default", new byte[16]), null, null, null);
        var emoticons = WindowKit.Table(["Sequence", "SpriteName", "ColoredByLabel"], [[":)", "smile", "0"]]);
        // The symbol table and the atlas may arrive in either order. One case loads the table
        // before the atlas is requested, the other only after the atlas is there, and both must
        // end with the same symbol atlas.
        if (symbolsFirst)
        {
            manager.OnConfigLoad("fontemoticons", emoticons);
        }

        manager.InitBaseAtlas();
        fx.Clock.RunUntil(() => manager.FontSymbolAtlas is not null, 30);
        if (!symbolsFirst)
        {
            manager.OnConfigLoad("fontemoticons", emoticons);
        }

        Assert.Same(UIManager.EmoticonsAtals, manager.FontSymbolAtlas);
        Assert.Equal("smile", manager.FontSymbolAtlas!.GetSprite("smile")!.Name);
        // The common atlas is waited for separately, since the wait above ends as soon as the
        // symbol atlas is set.
        fx.Clock.RunUntil(() => UIManager.CommonAtlas is not null, 30);
        // Both atlases hold a sprite called "smile", so finding that sprite does not tell them
        // apart; this check does.
        Assert.NotSame(UIManager.CommonAtlas, manager.FontSymbolAtlas);
    }

    private static void WriteAtlasBundle(ResourceFixture fx, string bundle, string atlas)
    {
        var json = $$"""{"texture": "@{{bundle}}:sheet", "sprites": [{"name": "smile", "x": 0, "y": 0, "w": 4, "h": 4}]}""";
        fx.WriteFile(bundle + ".abpack", AssetBundleWriter.Write(bundle + ".abpack",
            [new BundleEntry(atlas + ".json", AssetKind.Atlas, Encoding.UTF8.GetBytes(json)),
             new BundleEntry("sheet.png", AssetKind.Texture, Icons.Png(8, 8, Color.White))], compress: false));
    }
}
