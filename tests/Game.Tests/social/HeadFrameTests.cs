/*
 * Drives HeadPortraitMgr and the portrait widgets in a PortraitWorld, whose clock moves when a
 * test steps frames. InitializeAsync starts a fresh world for the test, loads the sample frame
 * table and puts FrameBundle behind the template loader, so frame objects come from memory. Tests
 * then take and release frames directly, or build a widget with the Widget helper, set its
 * identifier and step one frame, since a widget shows nothing before its first frame. Results are
 * read from the pool's used list, the log lines and the recorded queries.
 */
using System.Numerics;
using System.Text;
using Client.Social;
using Client.Tests.Shell;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.UI;
using PlayerRecord = Client.Player.Player;

namespace Client.Tests.Social;

/// <summary>The head-frame table, the pool of frame instances and the portrait widgets, with frames from an in-memory bundle.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class HeadFrameTests : IAsyncLifetime
{
    /// <summary>
    /// A name row and a type row of fourteen columns; a test's data row needs the same thirteen
    /// tabs, empty cells included, for its cells to fall under the right names.
    /// </summary>
    private const string Header = "FrameId\tFrameResName\tFrameName\tIcon\tItem\tCost\tFrameDescription\tInitialState\tBuyValidTime\tQuality\tShowLevel\tTimeOut\tMagic1Name\tMagic1Value\n"
        + "int\tstring\tstring\tstring\tstring\tstring\tstring\tint\tint\tstring\tint\tint\tstring\tint\n";

    private PortraitWorld _w = null!;

    private HeadPortraitMgr Manager => _w.Manager;

    public async Task InitializeAsync()
    {
        _w = await PortraitWorld.StartAsync();

        // Script worlds of other collections may load the same sample table meanwhile; each load puts a whole table in place.
        HeadPortraitMgr.LoadHeadFrameSetting("headframe", File.ReadAllBytes(Path.Combine(Repository.Root, "content", "settings", "headframe.txt")));
        // The loader goes in before IsFrameResLoaded reports the frames as ready, so whatever acts
        // on the flag already finds the in-memory templates.
        Manager.FrameTemplates = new TemplateLoader(SocialTypes(), new FrameBundle());
        Manager.IsFrameResLoaded = true;
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    [Fact]
    public void The_sample_table_reads_its_columns_by_name()
    {
        var gold = HeadPortraitMgr.GetHeadFrameInfo(2)!;

        Assert.Equal([1, 2, 7], HeadPortraitMgr.GetAllHeadFrame().Select(f => f.HeadFrameId).Order());
        Assert.Equal(("headframe_2", "Golden ring", 1, 300, 4, false), (gold.ResName, gold.FrameName, gold.CostCurrencyType, gold.Cost, gold.mPropQuality, gold.InitialState));
        Assert.Equal(new Client.Player.ItemIndex(18, 1, 2, 1), gold.FrameItemIndex);
        Assert.Null(HeadPortraitMgr.GetHeadFrameInfo(1)!.FrameItemIndex);
        Assert.Empty(gold.ArrMagicAttrib);
    }

    [Fact]
    public void An_item_cell_that_is_not_four_integers_ends_the_table_at_its_row()
    {
        // Row 3 is sound: "-5x7" splits into currency -5 and cost 7, and pink reads as quality 6.
        // Row 4 has an item cell of two integers and makes the reader throw. Rows enter the
        // caller's dictionary as they are read, so row 3 stays and the well-formed row 5 is not
        // reached.
        var table = Header + "3\tr3\tA\ti\t\t-5x7\td\t1\t0\tpink\t0\t0\t\t\n4\tr4\tB\ti\t1,2\t\td\t0\t0\tgreen\t0\t0\t\t\n5\tr5\tC\ti\t\t\td\t0\t0\tred\t0\t0\t\t\n";
        var rows = new Dictionary<int, HeadFrameSettingData>();

        var error = Assert.Throws<InvalidDataException>(() => HeadPortraitMgr.ReadHeadFrameTable("headframe", Encoding.UTF8.GetBytes(table), rows));

        Assert.Contains("row 4", error.Message, StringComparison.Ordinal);
        Assert.Equal([3], rows.Keys);
        Assert.Equal((-5, 7, 6, true), (rows[3].CostCurrencyType, rows[3].Cost, rows[3].mPropQuality, rows[3].IsObtain));
        Assert.Contains("failed to CreateNew ItemIndex,sGDPL=1,2", _w.World.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    public void A_record_with_frame_0_or_1_shows_frame_1_and_7_shows_7(int recordFrame, int shownFrame)
    {
        Manager.UpdatePortraitData("42", 42, "p42", 0, recordFrame);

        // The string overload looks up the identifier's record and maps frame 0 to 1, while the
        // integer overload takes a frame id as it is. IsSameHeadFrame with an identifier has to
        // apply the same mapping, or a record with 0 would not match its own frame.
        var frame = Manager.GetHeadFrameRes("42");

        Assert.Equal("headframe_" + shownFrame, frame.Name);
        Assert.True(Manager.IsSameHeadFrame(frame, shownFrame));
        Assert.True(Manager.IsSameHeadFrame(frame, "42"));
    }

    [Fact]
    public void A_pooled_instance_given_back_is_parked_and_handed_out_again_and_an_unpooled_one_is_destroyed()
    {
        var frame = Manager.GetHeadFrameRes(2);
        var stranger = new GameObject("stranger", _w.World.Host.World);

        Manager.ReleaseHeadFrameRes(frame);
        Manager.ReleaseHeadFrameRes(stranger);
        // A frame is stepped before IsDestroyed is read, so the check also holds for a destruction
        // that is put off to the frame's end.
        _w.Frames(1);

        // Parked means inactive, moved far off on each axis and hung under the manager; the
        // instance leaves the used list and returns to it when handed out again.
        Assert.Equal((false, new Vector3(10000, 10000, 10000), Manager.Transform), (frame.ActiveSelf, frame.Transform.LocalPosition, frame.Transform.Parent));
        Assert.True(stranger.IsDestroyed);
        Assert.Empty(Manager.GetUsedHeadFrames());
        Assert.Same(frame, Manager.GetHeadFrameRes(2));
        Assert.Equal([frame], Manager.GetUsedHeadFrames()[2]);
    }

    [Theory]
    [InlineData(59, false)]
    [InlineData(60, true)]
    public void A_frame_released_sixty_seconds_before_a_sweep_is_destroyed_and_one_released_fifty_nine_survives(int secondsAgo, bool destroyed)
    {
        var frame = Manager.GetHeadFrameRes(7);
        Manager.ReleaseHeadFrameRes(frame);
        // The sweep takes its time as an argument, so no minute has to be stepped. Measured from
        // the release, 59 seconds keeps the instance and 60 destroys it, so the limit itself
        // counts as idle.
        var released = _w.World.Host.Time.Elapsed;

        Manager.SweepIdleFrames(released + secondsAgo);
        _w.Frames(1);

        Assert.Equal(destroyed, frame.IsDestroyed);
        Assert.Equal(destroyed, !ReferenceEquals(frame, Manager.GetHeadFrameRes(7)));
    }

    [Fact]
    public void A_frame_without_a_row_logs_and_gives_an_empty_object_that_is_destroyed_when_given_back()
    {
        // The sample table has rows 1, 2 and 7. For id 5 the caller still gets an object instead
        // of null, and because it is not a pooled instance, giving it back destroys it.
        var frame = Manager.GetHeadFrameRes(5);
        Manager.ReleaseHeadFrameRes(frame);
        _w.Frames(1);

        Assert.Equal(("headframe", true), (frame.Name, frame.IsDestroyed));
        Assert.Contains("not find head frame Id:5", _w.World.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_widget_of_the_local_server_shows_the_class_sprite_then_its_record_frame_and_picture_context()
    {
        var item = Widget<UIHeadPortraitItem>();
        // Before the widget's first frame the call just stores its values: no frame object is
        // taken and no query goes out.
        item.SetHeadPortrait(42L, 1, 1, 0);
        Assert.Null(item.HeadFrameObj);
        Assert.Empty(_w.Queries.Asked);

        _w.Frames(1);
        Assert.Equal(("hero_1", true, false), (item.DefalutHeadSpr!.SpriteName, item.DefalutHeadSpr.GameObject.ActiveSelf, item.HeadPortraitTex!.GameObject.ActiveSelf));
        Assert.Equal(["42"], _w.Queries.Asked);
        Assert.Equal("headframe_1", item.HeadFrameObj!.Name);

        // Plays the server's answer. Its notice makes the widget swap frame 1 for 7 and register
        // one context on picture p42.
        Manager.UpdatePortraitData("42", 42, "p42", 1, 7);
        Assert.Equal("headframe_7", item.HeadFrameObj!.Name);
        Assert.Single(_w.Info("p42").RefContexts);

        // The sprite's number follows the third argument, but a repeated call for the identifier
        // already shown leaves hero_1 in place although that argument is now 0.
        item.SetHeadPortrait("42", 2, 0, 0);
        Assert.Equal("hero_1", item.DefalutHeadSpr.SpriteName);
    }

    [Fact]
    public void A_role_of_another_server_shows_the_class_sprite_and_frame_1_without_asking()
    {
        // The stored record says frame 7 on server 9, yet the widget, told the same server, shows
        // frame 1 and creates no picture record.
        Manager.ManualSetPortraitData("far", 5, 1, 7, 9);
        var item = Widget<UIHeadPortraitItem>();
        _w.Frames(1);

        item.SetHeadPortrait("far", 1, 0, 9);

        Assert.Equal(("hero_0", "headframe_1"), (item.DefalutHeadSpr!.SpriteName, item.HeadFrameObj!.Name));
        Assert.Empty(_w.Queries.Asked);
        Assert.Empty(Manager.PortraitInfos);
    }

    [Fact]
    public void An_event_for_another_identifier_leaves_the_widget_alone()
    {
        // Both records exist beforehand, so the later update of 43 is a plain frame change and its
        // notice carries an identifier the widget does not hold.
        Manager.UpdatePortraitData("42", 42, "p42", 1, 2);
        Manager.UpdatePortraitData("43", 43, "p43", 1, 2);
        var item = Widget<UIHeadPortraitItem>();
        _w.Frames(1);
        item.SetHeadPortrait("42", 0, 0, 0);
        var frame = item.HeadFrameObj;

        Manager.UpdatePortraitData("43", 43, "p43", 1, 7);

        Assert.Same(frame, item.HeadFrameObj);
        Assert.Equal("headframe_2", item.HeadFrameObj!.Name);
    }

    [Fact]
    public void A_role_id_of_0_is_logged_and_shown_as_0()
    {
        var item = Widget<UIHeadPortraitItem>();
        _w.Frames(1);

        item.SetHeadPortrait(0L, 0, 0, 0);

        Assert.Equal("0", item.Identifier);
        Assert.Contains("set head portrait:ChatManager/portrait role id error", _w.World.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_review_item_shows_its_frame_unmapped_and_only_after_its_first_frame()
    {
        var item = Widget<UIHeadPortraitReviewItem>();
        // The review widget takes its frame id from this call and not from the record, so the
        // later update to frame 2 does not touch it.
        item.SetReviewHeadFrame(7);
        item.SetHeadPortrait("42", 0, 0, 0);
        Assert.Null(item.HeadFrameObj);

        _w.Frames(1);
        Assert.Equal("headframe_7", item.HeadFrameObj!.Name);
        Manager.UpdatePortraitData("42", 42, "p42", 1, 2);
        Assert.Equal("headframe_7", item.HeadFrameObj!.Name);

        // Unlike a record's 0, this 0 is not mapped to 1: it has no table row, so the named empty
        // object appears and an error is logged.
        item.SetReviewHeadFrame(0);
        Assert.Equal("headframe", item.HeadFrameObj!.Name);
        Assert.Contains("not find head frame Id:0", _w.World.Lines(LogLevel.Error));
    }

    [Fact]
    public void Releasing_a_widget_gives_its_frame_back_and_drops_its_picture_context()
    {
        Manager.UpdatePortraitData("42", 42, "p42", 1, 2);
        var item = Widget<UIHeadPortraitItem>();
        _w.Frames(1);
        item.SetHeadPortrait("42", 0, 1, 0);
        var frame = item.HeadFrameObj;

        // Release has to return both holdings: a frame left behind would stay in the used list,
        // and a context left behind would count the picture as still shown.
        item.Release();

        Assert.Equal((string.Empty, 0, (GameObject?)null), (item.Identifier, item.Sex, item.HeadFrameObj));
        Assert.Empty(_w.Info("p42").RefContexts);
        Assert.Same(frame, Manager.GetHeadFrameRes(2));
    }

    private static ComponentRegistry SocialTypes()
    {
        var registry = ComponentRegistry.WithEngineTypes();
        SocialTemplateTypes.AddTo(registry);
        return registry;
    }

    private T Widget<T>()
        where T : UIHeadPortraitItem, new()
    {
        var root = new GameObject("portrait", _w.World.Host.World);
        root.Transform.SetParent(Manager.Transform, worldPositionStays: false);
        var sprite = new GameObject("sprite", _w.World.Host.World).AddComponent<UISprite>();
        sprite.Transform.SetParent(root.Transform, worldPositionStays: false);
        var texture = new GameObject("texture", _w.World.Host.World).AddComponent<UITexture>();
        texture.Transform.SetParent(root.Transform, worldPositionStays: false);
        // The sprite and texture are assigned before the caller steps a frame, because the
        // widget's first frame already writes to them.
        var item = root.AddComponent<T>();
        (item.DefalutHeadSpr, item.HeadPortraitTex) = (sprite, texture);
        return item;
    }

    /// <summary>The frame bundle as the sample ships it: one template per frame id 1, 2 and 7.</summary>
    private sealed class FrameBundle : IAssetSource
    {
        /// <summary>
        /// The "or" joins patterns, not conditions, so the bundle test applies to the three names
        /// alike; other requests get null. For headframe_2 the bytes are a template of that name
        /// with one 96 by 96 UIWidget.
        /// </summary>
        public byte[]? LoadBytes(string bundle, string asset) =>
            bundle == HeadPortraitMgr.HeadFrameBundle && asset is "headframe_1" or "headframe_2" or "headframe_7"
                ? Encoding.UTF8.GetBytes($$"""{"name": "{{asset}}", "components": [{"type": "UIWidget", "Width": 96, "Height": 96}]}""")
                : null;
    }
}
