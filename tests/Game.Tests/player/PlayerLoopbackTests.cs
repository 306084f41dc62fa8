/*
 * Runs the client against a loopback game server over TCP and checks both ends: what the server's
 * sync leaves in the player record, and what bytes the client's task and mail requests deliver. A
 * test starts a road, signs in and attaches, then pumps until a named condition holds before it
 * asserts. Player.me, the main bag, the messenger and MailManager.Instance are shared across
 * tests, so the tests reset or restore what they touch. The last test needs no server and drives
 * the state machine into role choice instead.
 */
using Client.Core.Session;
using Client.Player;
using Client.Shell.States;
using Client.Tests.Net.Connection;
using Client.Tests.Shell.States;
using LocalServer.Roles;
using LocalPlayer = Client.Player.Player;
using Transport = Client.Tests.Net.Wire.LoopbackWireTests.Transport;

namespace Client.Tests.Player;

/// <summary>The player record kept by the loopback game server's sync, and the client's writes and mail requests reaching it.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class PlayerLoopbackTests
{
    [Fact]
    public async Task The_sync_fills_the_record_and_the_attach_end_is_raised_and_answered()
    {
        SampleTables.LoadWardrobe();
        LocalPlayer.me.Reset();
        var mainBag = PlayerItem.GetRoom(ITEM_ROOM.MAINBAG)!;
        // The sync resizes this shared room, so its cell count is kept here and put back once the
        // new size has been read.
        var cells = mainBag.GetCanUseNum();
        await using var road = await LoopbackRoadTests.Road.StartAsync(Transport.Tcp);

        road.SignInAndAttach();
        road.PumpUntil(() => road.GameServer.AttachEndAnswers == 1, "the attach-end answer");

        var me = LocalPlayer.me;
        Assert.Equal((GameServerRole.RoleId, GameServerRole.RoleName, 4, 250L, 1, 1), (me.RoleId, me.RoleName, me.Level, me.Exp, me.Sex, me.WardrobeId));
        Assert.Equal((10L, 1200L), (me.PlayerAttribute.GetPlayerMagicAttributeValueById(1), me.BattlePoint));
        // Tuples compare their arrays by reference, so without the comparer two equal aptitude
        // lists would count as different.
        Assert.Equal(([1, 2], [3]), (me.Aptitude.WuXing.ToArray(), me.Aptitude.Constitution.ToArray()), new AptitudeComparer());
        Assert.Equal((5L, 7L), (me.mTaskValue.GetTaskValue(1, 1), me.mTaskValue.GetTaskValue(1, 2)));
        // Three extensions give 115 cells, which is 100 plus 5 for each.
        Assert.Equal((3, 115), (me.GetmBagExtendCount(), mainBag.GetCanUseNum()));
        mainBag.SetCanUseNum(cells);
        Assert.Equal((true, 1u), (me.Wardrobe.IsActive(0, GameServerRole.WardrobeClothes), me.Wardrobe.GetWardrobeLevel(0, GameServerRole.WardrobeClothes)));
        Assert.Contains(GameStateEvent.GameSeverAttachEnd, road.World.Events);
        LocalPlayer.me.Reset();
    }

    [Theory]
    [InlineData(Kprotocol.PLAYER_LOGINEND.Types.EndType.None, 0)]
    [InlineData(Kprotocol.PLAYER_LOGINEND.Types.EndType.Delay, 1)]
    public async Task The_exchange_is_told_only_for_an_attach_end_of_a_type_above_0(Kprotocol.PLAYER_LOGINEND.Types.EndType type, int told)
    {
        var heard = 0;
        Client.Core.Messenger.Callback onOver = () => heard++;
        // The messenger is static, so the listener is removed in the finally block even when the
        // road fails; otherwise it would go on counting in later tests.
        Client.Core.Messenger.Messenger.AddListener(Client.Core.Messenger.MessengerKeyDefine.Key_ExchangeServerOver, onOver);
        try
        {
            await using var road = await LoopbackRoadTests.Road.StartAsync(Transport.Tcp);
            road.GameServer.AttachEndType = type;

            road.SignInAndAttach();
            road.PumpUntil(() => road.GameServer.AttachEndAnswers == 1, "the attach-end answer");
        }
        finally
        {
            Client.Core.Messenger.Messenger.RemoveListener(Client.Core.Messenger.MessengerKeyDefine.Key_ExchangeServerOver, onOver);
        }

        Assert.Equal(told, heard);
        LocalPlayer.me.Reset();
    }

    [Fact]
    public async Task A_set_task_value_and_buffer_reach_the_server_as_41_and_42()
    {
        // A write to a key without a definition is refused, so the definitions must be loaded
        // before the two Set calls can return true.
        SampleTables.LoadTaskDefinitions();
        LocalPlayer.me.Reset();
        await using var road = await LoopbackRoadTests.Road.StartAsync(Transport.Tcp);
        road.SignInAndAttach();

        Assert.True(LocalPlayer.me.mTaskValue.SetTaskValue(4087, 1, 2, true));
        Assert.True(LocalPlayer.me.mTaskValue.SetTaskString(4500, 1, "ab", true));
        road.PumpUntil(() => road.GameServer.TaskWrites.Count == 2, "the two task writes");

        // The first write is id 41, size 11 in two bytes, then a protobuf entry whose varint 81 80
        // DC 7F is 267845633, the key 4087 * 65536 + 1, followed by the value 2. The second is id
        // 42, the key 0x11940001 in little-endian order (id 1, group 4500) and the text "ab", with
        // no size in front.
        Assert.Equal([[0x29, 0x0B, 0x00, 0x0A, 0x07, 0x08, 0x81, 0x80, 0xDC, 0x7F, 0x10, 0x02], [0x2A, 0x01, 0x00, 0x94, 0x11, 0x61, 0x62]],
            road.GameServer.TaskWrites);
        LocalPlayer.me.Reset();
    }

    [Fact]
    public async Task The_sample_mail_box_is_listed_on_its_load_notice_opened_and_emptied_of_its_attachments()
    {
        // The mail box is a shared instance, so logout is broadcast before and after the test to
        // keep its mails apart from those of other tests.
        Client.Core.Messenger.Messenger.Broadcast(Client.Core.Messenger.MessengerKeyDefine.Key_Logout);
        await using var road = await LoopbackRoadTests.Road.StartAsync(Transport.Tcp);
        var mail = MailManager.Instance;
        road.SignInAndAttach();
        road.PumpUntil(() => mail.GetMailList().Count == 3, "the mail list after the load notice");

        Assert.Equal([2, 3, 1], mail.GetMailList().Select(m => m.Id));
        Assert.True(mail.HaveMailAttachmentLeft());
        mail.RequestMail(MailBoxScript.MailWithAttachments);
        road.PumpUntil(() => mail.GetMailDetail(MailBoxScript.MailWithAttachments) is not null, "the opened mail");
        var opened = mail.GetMailDetail(MailBoxScript.MailWithAttachments)!;
        Assert.Equal(("Mail 3: Your reward", 2, 2), (opened.content, opened.itemCount, opened.arryItem.Length));
        Assert.Equal([1, 2], opened.dwCurrencyType!);
        Assert.Equal([500, 20], opened.dwCurrencyCount!);
        Assert.Equal(1, mail.GetMailSimple(MailBoxScript.MailWithAttachments)!.MailState);

        mail.RequestAllAttach();
        road.PumpUntil(() => !mail.HaveMailAttachmentLeft(), "the list after every attachment was taken");

        Assert.Equal(MailBoxScript.AttachmentsTaken, mail.GetMailSimple(MailBoxScript.MailWithAttachments)!.MailState);
        Assert.Null(mail.GetMailDetail(MailBoxScript.MailWithAttachments));
        // The first [1] asks for the list after the load notice. [3, 3, 0, 0, 0] opens mail 3,
        // with the id as four little-endian bytes. The request starting with 9 comes from
        // RequestAllAttach, and the closing [1] fetches the list again, which is how the new mail
        // state arrives.
        Assert.Equal([[1], [3, 3, 0, 0, 0], [9, 1, 0, 0, 0], [1]], road.GameServer.MailBox.Requests);
        Client.Core.Messenger.Messenger.Broadcast(Client.Core.Messenger.MessengerKeyDefine.Key_Logout);
    }

    [Fact]
    public void Entering_role_choice_resets_the_record_the_task_values_and_the_wardrobe()
    {
        using var world = new StateWorld();
        var me = LocalPlayer.me;
        me.RoleId = 7;
        me.mTaskValue.SetTaskValue(PlayerTaskValue.MakeKey(1, 1), 3);
        var wardrobe = me.Wardrobe;
        world.Client.Login.RolesList.Add(new Client.Net.Messages.RoleListItem { RoleId = 3 });

        world.Fsm.ChangeState(GameStateType.ChooseRole);

        Assert.Equal((0u, 0L, -1), (me.RoleId, me.mTaskValue.GetTaskValue(1, 1), me.WardrobeId));
        // The wardrobe is replaced by a new object, so a reference taken before role choice goes
        // stale.
        Assert.NotSame(wardrobe, me.Wardrobe);
    }

    private sealed class AptitudeComparer : IEqualityComparer<(int[], int[])>
    {
        public bool Equals((int[], int[]) x, (int[], int[]) y) => x.Item1.SequenceEqual(y.Item1) && x.Item2.SequenceEqual(y.Item2);

        /// <summary>
        /// Equal values must have equal hash codes, and a constant meets that rule without hashing
        /// the arrays' contents.
        /// </summary>
        public int GetHashCode((int[], int[]) obj) => 0;
    }
}
