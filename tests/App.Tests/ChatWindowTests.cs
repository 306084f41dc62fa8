/*
 * Runs two chat features end to end in a booted hall: a typed line's round trip through the local
 * server, and a broadcast line's pass across its window. Each test builds its own world, accepts
 * privacy before booting, opens a window through the manager and waits for it before looking up
 * its components. Frames advance only when the test runs them, so input is set first and its
 * effect checked afterwards.
 */
using System.Buffers.Binary;
using System.Text;
using Client.Core.Session;
using Client.Net.Messages;
using Client.Social;
using Client.Ui;
using Engine.UI;

namespace App.Tests;

/// <summary>The sample chat window in the App's hall, opened by the window manager from the packed content.</summary>
public sealed class ChatWindowTests
{
    [Fact]
    public void A_line_typed_in_the_window_and_sent_with_its_button_passes_the_moderation_route_reaches_the_game_server_as_chat_message_43_and_comes_back_as_a_row()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        world.BootTo(GameStateType.Hall);
        UIManager.Instance.OpenUI("UIChat");
        world.RunUntil(() => AppWorld.WindowOpen("UIChat"), "the chat window");
        var window = UIManager.Instance.GetUIByName("UIChat")!;
        var box = window.GameObject.GetComponentInChildren<UIChatInputModule>()!;
        var list = window.GameObject.GetComponentInChildren<UIChatDisplay>()!;
        var driver = world.Driver();
        world.Clock.RunFrames(1);

        driver.Click(AppWorld.ControlPath("UIChat", "Input"));
        world.Input.State = world.Input.State with { TypedCharacters = "hello room" };
        world.Clock.RunFrames(1);
        // Cleared before the click runs further frames, so the same characters are not offered to
        // the box again.
        world.Input.State = world.Input.State with { TypedCharacters = string.Empty };
        Assert.Equal("hello room", box.Text);
        driver.Click(AppWorld.ControlPath("UIChat", "Send"));
        var server = world.App!.LocalServer!.GameServer;
        // The row is the last stop of the round trip, so once it exists the server and moderation
        // records can be checked without another wait.
        world.RunUntil(() => list.UseItems.Count > 0, "the row of the own line");

        byte[] frame;
        lock (server.ChatMessages)
        {
            frame = Assert.Single(server.ChatMessages);
        }

        // The body carries a terminating zero, so its length byte is 11 for the ten typed
        // characters.
        byte[] body = [.. Encoding.UTF8.GetBytes("hello room"), 0];
        Assert.Equal(43, frame[0]);
        // The size counts from the size field on; the sub size is the size less the three bytes of the head.
        Assert.Equal(frame.Length - 1, BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(1)));
        // Five leading bytes and the 11 of the body follow the three-byte head: the frame is 19
        // long, its size field 18 and its sub size 15.
        Assert.Equal([(byte)chat_Protocol.channelchat, (byte)(frame.Length - 4), 0, (byte)eChatChannel.World, (byte)body.Length, .. body], frame[3..]);
        Assert.Contains(world.App.LocalServer.TextModeration.Received, r => r["data"]!["text"]!.GetValue<string>() == "hello room");
        var row = Assert.Single(list.UseItems);
        Assert.Equal(("hello room", "Loopback"), (Label(row, "Content"), Label(row, "Name")));
        Assert.Equal(string.Empty, box.Text);
    }

    [Fact]
    public void The_window_managers_broadcast_line_in_the_hall_scrolls_in_the_broadcast_window_and_is_copied_to_the_system_channel()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        world.BootTo(GameStateType.Hall);
        UIManager.Instance.OpenUI("UIBroadcast");
        world.RunUntil(() => AppWorld.WindowOpen("UIBroadcast"), "the broadcast window");
        // Inactive objects are searched too, because the line need not be showing before a message
        // arrives.
        var line = UIManager.Instance.GetUIByName("UIBroadcast")!.GameObject.GetComponentInChildren<UIHorseMsg>(includeInactive: true)!;

        UIManager.ShowHorseMsg("[ff0000]maintenance[-] at noon", 1, true);

        Assert.True(line.HorseItem!.GameObject.ActiveInHierarchy);
        // Parsing splits the text into runs without the colour tags; joining them gives the words
        // as read.
        Assert.Equal("maintenance at noon", string.Concat(UIText.Parse(line.HorseItem.Description!.Text, Engine.Rendering.Color.White, true).Select(r => r.Text)));
        // No frame has run since the call, so the copy to the system channel must happen within
        // it.
        Assert.Single(ChatManager.Instance!.GetChatInfos([(int)eChatChannel.System]));
        world.RunUntil(() => !line.HorseItem.GameObject.ActiveSelf, "the end of the pass");
        Assert.Null(line.CurHorseMsg);
    }

    private static string Label(UIChatItem row, string name) => row.OffsetTrans!.Find(name)!.GetComponent<UILabel>()!.Text;
}
