/*
 * Loads small sticker tables into the sticker manager and checks the catalogue, the sharing of
 * atlases and the animation of sticker items. The manager is a singleton, so it is cleared before
 * and after each test. Tests with an item call LoadTables, then SetSticker, and then run frames
 * until the packet's atlas has arrived, because loading goes on in the background. Animation is
 * checked on the world's own clock, which StepSeconds moves on in frames of a sixtieth of a
 * second.
 */
using System.Text;
using Client.Social;
using Client.Tests.Core.Script;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.Social;

/// <summary>The sticker catalogue from its two tables, the packets' shared atlases and the animated sticker item.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ChatStickerTests : IDisposable
{
    /// <summary>
    /// The second row names column types and is not data. Packet 4 is closed, to be left out of the
    /// list of packet ids.
    /// </summary>
    private const string Packets = "PacketId\tPacketName\tIsOpen\tAbName\tResName\n" +
        "int\tstring\tint\tstring\tstring\n" +
        "1\tSuns\t1\tui/chatstickers\tchatstickers\n" +
        "4\tHidden\t0\tui/chatstickers\tchatstickers\n";

    /// <summary>
    /// Sticker 2 leaves its frame count and rate empty to show the defaults, and sticker 3 belongs
    /// to packet 9, which the packet table lacks.
    /// </summary>
    private const string Stickers = "PacketId\tStickerId\tStickerNum\tStickerName\tFrameCountPerSec\tStickerHeight\n" +
        "int\tint\tint\tstring\tint\tint\n" +
        "1\t1\t4\tSpinning sun\t0\t32\n" +
        "1\t2\t\tBlue dot\t\t32\n" +
        "9\t3\t1\tStray\t0\t20\n";

    private readonly ChatAssetWorld _world;

    public ChatStickerTests(SampleBundles bundles)
    {
        // Entries from an earlier test would otherwise still be in the singleton.
        ChatStickerMgr.Instance.Clear();
        _world = new ChatAssetWorld(bundles).ContentBundle("ui/chatstickers").Start(loadBubbles: false);
    }

    public void Dispose()
    {
        _world.Dispose();
        ChatStickerMgr.Instance.Clear();
    }

    private static ChatStickerMgr Mgr => ChatStickerMgr.Instance;

    private static void LoadTables()
    {
        ChatStickerMgr.LoadStickerPacket("stickerpacket", Encoding.UTF8.GetBytes(Packets));
        ChatStickerMgr.LoadStickerData("stickerlist", Encoding.UTF8.GetBytes(Stickers));
    }

    /// <summary>
    /// Sprite and item sit on one object, and the sprite is assigned by hand before any SetSticker.
    /// </summary>
    private UIChatStickerItem Item(string name)
    {
        var go = new GameObject(name, _world.World);
        var item = go.AddComponent<UIChatStickerItem>();
        item.StickerSpr = go.AddComponent<UISprite>();
        return item;
    }

    [Fact]
    public void The_packet_table_skips_its_column_description_row_and_keeps_each_packets_fields()
    {
        LoadTables();

        var suns = Mgr.GetStickerPacketData(1)!;
        Assert.Equal((1, "Suns", true, "ui/chatstickers", "chatstickers"), (suns.PacketId, suns.PacketName, suns.IsOpen, suns.AbName, suns.ResName));
        Assert.Equal("Hidden", Mgr.GetStickerPacketName(4));
        // An unknown packet has an empty name, not null.
        Assert.Equal(string.Empty, Mgr.GetStickerPacketName(2));
        Assert.Equal([1], Mgr.GetAllStickerPacketIds());
    }

    [Fact]
    public void Stickers_take_their_defaults_and_a_sticker_of_a_missing_packet_makes_a_closed_nameless_one()
    {
        LoadTables();

        var dot = Mgr.GetStickerData(1, 2)!;
        // An empty frame count becomes 1 and an empty rate becomes 0.
        Assert.Equal((1, 0, 32, "Blue dot"), (dot.StickerNum, dot.FrameCountPerSec, dot.StickerHeight, dot.StickerName));
        Assert.Equal([1, 2], Mgr.GetStickerDatas(1)!.Select(s => s.StickerId));
        var stray = Mgr.GetStickerPacketData(9)!;
        // The made-up packet is found under 9 while its own PacketId stays 0, so the key and the
        // field may differ.
        Assert.Equal((0, string.Empty, false), (stray.PacketId, stray.PacketName, stray.IsOpen));
        Assert.Equal(3, Mgr.GetStickerData(9, 3)!.StickerId);
        Assert.DoesNotContain(9, Mgr.GetAllStickerPacketIds());
        // An unknown packet gives null rather than an empty list.
        Assert.Null(Mgr.GetStickerDatas(5));
        // The name is built from sticker id and frame, without the packet id, and frame 2 is
        // accepted though this sticker has only one.
        Assert.Equal("sticker_3_2", Mgr.GetStickerData(9, 3)!.GetSpriteName(2));
    }

    [Fact]
    public void A_second_read_of_the_tables_replaces_the_stickers_instead_of_adding_them_again()
    {
        LoadTables();
        LoadTables();

        // Adding instead of replacing would give 1, 2, 1, 2.
        Assert.Equal([1, 2], Mgr.GetStickerDatas(1)!.Select(s => s.StickerId));
        Assert.Single(Mgr.GetStickerDatas(9)!);
    }

    [Fact]
    public void Two_stickers_share_one_atlas_request_which_is_released_after_both_are_reset()
    {
        LoadTables();
        var (a, b) = (Item("a"), Item("b"));

        a.SetSticker(1, 2);
        // The height comes from the table at once, before the atlas is there.
        Assert.Equal(32, a.StickerSpr!.Height);
        Assert.Equal(1, _world.Io.AssetLoads);
        b.SetSticker(1, 2);
        // The second sticker joins the request already under way, so the count of loads stays at
        // 1.
        Assert.Equal(1, _world.Io.AssetLoads);
        _world.Scripts.RunUntil(() => Mgr.GetStickerPacketData(1)!.Atlas is not null);
        var packet = Mgr.GetStickerPacketData(1)!;

        Assert.Same(packet.Atlas, a.StickerSpr.Atlas);
        Assert.Same(packet.Atlas, b.StickerSpr!.Atlas);
        Assert.Equal("sticker_2_1", b.StickerSpr.SpriteName);
        a.Reset();
        // The second sticker still uses the atlas; only the last reset lets the request go.
        Assert.True(packet.HasAtlasRequest);
        b.Reset();
        Assert.False(packet.HasAtlasRequest);
        Assert.Null(packet.Atlas);
        // Reset also hides the item.
        Assert.False(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_four_frame_sticker_without_a_rate_steps_every_quarter_second_and_wraps()
    {
        LoadTables();
        var item = Item("sun");
        item.SetSticker(1, 1);
        _world.Scripts.RunUntil(() => Mgr.GetStickerPacketData(1)!.Atlas is not null);
        var frames = new List<string>();
        // Six samples over four frames are enough to pass the wrap from 4 to 1.
        for (var i = 0; i < 6; i++)
        {
            frames.Add(item.StickerSpr!.SpriteName);
            StepSeconds(0.25);
        }

        // Frames already ran while the atlas loaded, so the starting frame is read, not assumed.
        // If it is 3, the expected frames are 3, 4, 1, 2, 3, 4.
        var first = FrameOf(frames[0]);
        Assert.Equal(Enumerable.Range(0, 6).Select(k => $"sticker_1_{((first - 1 + k) % 4) + 1}"), frames);
    }

    [Fact]
    public void A_one_frame_sticker_is_drawn_once_and_stays()
    {
        LoadTables();
        var item = Item("dot");
        item.SetSticker(1, 2);
        _world.Scripts.RunUntil(() => Mgr.GetStickerPacketData(1)!.Atlas is not null);

        StepSeconds(2);

        Assert.Equal((1, "sticker_2_1"), (item.StickerIndex, item.StickerSpr!.SpriteName));
    }

    [Fact]
    public void A_sticker_of_a_packet_without_atlas_keeps_its_placeholder_height()
    {
        LoadTables();
        // Read after the stickers, this table fills in packet 9 and leaves sticker 3 in place. It
        // names an atlas that cannot be found, and its data follows the header directly.
        ChatStickerMgr.LoadStickerPacket("stickerpacket", Encoding.UTF8.GetBytes(
            "PacketId\tPacketName\tIsOpen\tAbName\tResName\n9\tStray\t1\tui/chatstickers\tnosuchatlas\n"));
        var item = Item("stray");

        item.SetSticker(9, 3);
        // Waits for the load to start, since waiting for an atlas that never comes would not end;
        // the half second after it lets the failure arrive.
        _world.Scripts.RunUntil(() => _world.Io.AssetLoads > 0);
        StepSeconds(0.5);

        Assert.Null(Mgr.GetStickerPacketData(9)!.Atlas);
        Assert.Equal(20, item.StickerSpr!.Height);
    }

    /// <summary>
    /// Takes the number behind the last underscore: "sticker_1_3" gives 3.
    /// </summary>
    private static int FrameOf(string spriteName) => int.Parse(spriteName[(spriteName.LastIndexOf('_') + 1)..]);

    private void StepSeconds(double seconds)
    {
        var end = _world.World.Time.Elapsed + seconds;
        // The small tolerance keeps rounding in the summed frame times from costing an extra
        // frame; 0.25 seconds is about 15 frames.
        while (_world.World.Time.Elapsed < end - 1e-6)
        {
            _world.Scripts.Host.Frame(1f / 60f);
        }
    }
}
