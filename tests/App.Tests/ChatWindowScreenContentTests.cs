/*
 * Opens the packed chat window in a real window, feeds the hub 20 text lines and a sticker line,
 * and judges the result by the pixels of two screenshots. Rect turns a widget into a pixel box,
 * and Count and Differs read that box from the images. The virtual display starts in the
 * constructor, before the test opens its window, and is disposed after the world that owns the
 * window. AddChat is called directly, so no line travels through the server.
 */
using System.Numerics;
using System.Text;
using Client.Core.Session;
using Client.Social;
using Client.Ui;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;
using Google.Protobuf;
using Kprotocol;
using EngineColor = Engine.Rendering.Color;

namespace App.Tests;

/// <summary>
/// The sample chat window of the packed content in the client's window on a virtual X display, filled by the chat hub
/// past its area, read back from two screenshots half a second apart.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ChatWindowScreenContentTests : IDisposable
{
    private static readonly EngineColor NameColour = EngineColor.Parse("#E8C060");

    private readonly AppWorld _world = new();
    private readonly VirtualDisplay? _display;

    public ChatWindowScreenContentTests()
    {
        // Without a display the constructor does nothing and the test itself fails with the
        // reason, which reads better than an exception from the constructor.
        if (VirtualDisplay.Unavailable is null)
        {
            _display = VirtualDisplay.Start();
        }
    }

    public void Dispose()
    {
        _world.Dispose();
        _display?.Dispose();
    }

    [WindowFact]
    public void The_newest_of_many_lines_stands_at_the_bottom_of_the_list_the_oldest_is_clipped_and_the_sticker_steps()
    {
        if (VirtualDisplay.Unavailable is { } reason)
        {
            Assert.Fail(reason);
        }

        _world.AcceptPrivacy();
        var window = _world.OpenWindow();
        _world.BootTo(GameStateType.Hall);
        UIManager.Instance.OpenUI("UIChat");
        _world.RunUntil(() => AppWorld.WindowOpen("UIChat"), "the chat window");
        var list = UIManager.Instance.GetUIByName("UIChat")!.GameObject.GetComponentInChildren<UIChatDisplay>()!;
        var hub = ChatManager.Instance!;
        for (var i = 0; i < 20; i++)
        {
            // The 'w' runs are 0, 80 and 160 characters long in turn, so neighbouring lines wrap
            // to three different heights. The check for three distinct heights below relies on
            // this cycle.
            Line(hub, $"line {i} " + new string('w', 80 * (i % 3)));
        }

        var link = ChatInputLinkInfo.Spawn((int)eChatLinkType.Sticker);
        Assert.True(link.AddLinkData((short)1) && link.AddLinkData((short)1));
        Line(hub, ChatLinkProcess.GetChatData(link.ToString(), [link]));
        var sticker = list.UseItems[^1].GameObject.GetComponentInChildren<UIChatStickerItem>()!;
        // The sticker's atlas loads over several frames; a screenshot taken earlier would show no
        // picture.
        _world.RunUntil(() => sticker.CurPacketData?.Atlas is not null, "the sticker atlas");
        _world.Clock.RunFrames(2);

        var camera = window.App.Boot.UICamera!;
        var first = Screenshot();
        _world.Clock.RunFrames(30);
        var second = Screenshot();

        Assert.True(list.ChatContentBottomOffset > 0);
        Assert.Equal(3, list.UseItems.Take(3).Select(r => r.Height).Distinct().Count());
        var newest = Rect(camera, list.UseItems[^1].OffsetTrans!.Find("Name")!.GetComponent<UILabel>()!);
        // A line scrolled out over the list's top edge, yet inside the window: the list's clipping hides it.
        var top = camera.WorldToScreenPoint(list.ChatContentPanel!.WorldCorners[1]).Y;
        // The row must be wholly inside the screenshot, because Count clamps to the image and
        // would return 0 for a row outside it, clipped or not. First throws when no row qualifies,
        // so the check cannot pass emptily.
        var hidden = list.UseItems.Select(r => Rect(camera, r.OffsetTrans!.Find("Name")!.GetComponent<UILabel>()!))
            .First(r => r.Y0 > top + 4 && r.Y1 < first.Height);
        Assert.True(Count(first, newest, c => Close(NameColour, c)) > 0, "the newest line's sender is not drawn");
        Assert.Equal(0, Count(first, hidden, c => Close(NameColour, c)));
        var picture = Rect(camera, sticker.StickerSpr!);
        // A pixel counts as picture when its channels sum to more than 120: (50, 50, 50) gives 150
        // and counts, (30, 30, 30) gives 90 and does not.
        Assert.True(Count(first, picture, c => c.R + c.G + c.B > 120) > 0, "the sticker is not drawn");
        Assert.True(Differs(first, second, picture), "the sticker showed the same frame in both screenshots");
    }

    /// <summary>
    /// Plain text gets a closing zero byte here, while the sticker line passes the bytes of
    /// GetChatData on as they are.
    /// </summary>
    private static void Line(ChatManager hub, string text) => Line(hub, [.. Encoding.UTF8.GetBytes(text), 0]);

    private static void Line(ChatManager hub, byte[] body) =>
        hub.AddChat(new CHAT_CHANNELCHAT_SYNC { ChannelType = (int)eChatChannel.World, SomeOne = "Ann", RoleId = 601, Level = 20, BubbleId = 1, SeverMsgs = ByteString.CopyFrom(body) });

    /// <summary>
    /// SaveNextFrame only arms the capture, and the one frame run after it writes the file. Two
    /// calls with 30 frames between them therefore capture frames 31 apart.
    /// </summary>
    private Image Screenshot()
    {
        var path = Path.Combine(_world.Paths.PersistentDataFolder, $"chat-{Guid.NewGuid():N}.png");
        Screenshots.SaveNextFrame(_world.Window!.Renderer, path);
        _world.Clock.RunFrames(1);
        var image = Image.DecodePng(File.ReadAllBytes(path));
        File.Delete(path);
        return image;
    }

    // A widget's box in screen pixels, counted from the lower-left corner.
    private static (int X0, int Y0, int X1, int Y1) Rect(UICamera camera, UIWidget widget)
    {
        var corners = widget.WorldCorners;
        var low = camera.WorldToScreenPoint(corners[0]);
        var high = camera.WorldToScreenPoint(corners[2]);
        // The box is rounded outwards so that no partly covered pixel is lost: 10.4 to 20.2
        // becomes 10 to 21. Min and Max keep it valid if the corners come in the opposite order.
        return ((int)MathF.Floor(MathF.Min(low.X, high.X)), (int)MathF.Floor(MathF.Min(low.Y, high.Y)), (int)MathF.Ceiling(MathF.Max(low.X, high.X)), (int)MathF.Ceiling(MathF.Max(low.Y, high.Y)));
    }

    /// <summary>
    /// The upper bounds are exclusive and the box is clamped to the image. Image rows count from
    /// the top and the box from the bottom, so y = 0 reads row Height - 1.
    /// </summary>
    private static int Count(Image image, (int X0, int Y0, int X1, int Y1) rect, Func<EngineColor, bool> matches)
    {
        var count = 0;
        for (var x = Math.Max(0, rect.X0); x < Math.Min(image.Width, rect.X1); x++)
        {
            for (var y = Math.Max(0, rect.Y0); y < Math.Min(image.Height, rect.Y1); y++)
            {
                if (matches(image.GetPixel(x, image.Height - 1 - y)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// One differing pixel is enough. The bounds come from the first image only, so the second must
    /// be at least as large.
    /// </summary>
    private static bool Differs(Image a, Image b, (int X0, int Y0, int X1, int Y1) rect)
    {
        for (var x = Math.Max(0, rect.X0); x < Math.Min(a.Width, rect.X1); x++)
        {
            for (var y = Math.Max(0, rect.Y0); y < Math.Min(a.Height, rect.Y1); y++)
            {
                if (a.GetPixel(x, a.Height - 1 - y) != b.GetPixel(x, b.Height - 1 - y))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Each channel may be off by 30, which allows for blended glyph edges. For #E8C060, which is
    /// (232, 192, 96), green passes from 162 to 222.
    /// </summary>
    private static bool Close(EngineColor expected, EngineColor actual) =>
        Math.Abs(expected.R - actual.R) <= 30 && Math.Abs(expected.G - actual.G) <= 30 && Math.Abs(expected.B - actual.B) <= 30;
}
