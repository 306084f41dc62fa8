/*
 * Drives a PlayerTaskValue and checks it through the value read back, the bytes in the scripted
 * transport and the lines a messenger listener writes to _heard. xUnit builds a new instance for
 * each test, so the constructor loads the definitions, brings the game server up and adds the
 * listener before the test body runs, and Dispose takes the listener off again. Two tests instead
 * fill a TaskValueSetting of their own from rows built by Table.
 */
using System.Text;
using Client.Core.Table;
using Client.Net.Messages;
using Client.Player;
using Client.Tests.Net.Connection;
using Engine.Diagnostics;
using Google.Protobuf;
using Kprotocol;

namespace Client.Tests.Player;

/// <summary>Task values set by the client under the sample definitions, with what goes to the server over a scripted link.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class TaskValueTests : IDisposable
{
    private readonly ConnectionWorld _world = new();
    private readonly PlayerTaskValue _values = new();
    private readonly List<string> _heard = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate the constructor added; a second
    /// lambda with the same text need not compare equal.
    /// </summary>
    private readonly TaskValueCallback _listener;

    public TaskValueTests()
    {
        SampleTables.LoadTaskDefinitions();
        _world.UpGameServer();
        // The old value comes last, so "4087 1 3 0" reads as group 4087, id 1, changed from 0 to
        // 3.
        _listener = (group, id, value, old) => _heard.Add($"{group} {id} {value} {old}");
        TaskValueMessenger.AddListener(_listener, [1, 2014, 4087, 7001]);
    }

    public void Dispose()
    {
        // The messenger is static and outlives the test, so a listener left here would go on
        // hearing the changes of later tests. The groups must match those given to AddListener.
        TaskValueMessenger.RemoveListener(_listener, [1, 2014, 4087, 7001]);
        _world.Dispose();
    }

    /// <summary>
    /// 65537 is 0x10001, whose low 16 bits are 1, so ids 1 and 65537 of a group share one key. 4087
    /// is 0x0FF7, which gives 0x0FF7_0001 for id 1.
    /// </summary>
    [Theory]
    [InlineData(2014, 1, 2014u * 65536 + 1)]
    [InlineData(2014, 65537, 2014u * 65536 + 1)]
    [InlineData(4087, 1, 0x0FF7_0001u)]
    [InlineData(0, 0, 0u)]
    public void The_task_key_is_the_group_above_the_id_cut_to_16_bits(int group, int id, uint key) =>
        Assert.Equal(key, PlayerTaskValue.MakeKey(group, id));

    [Fact]
    public void GameDefine_MakeInt_puts_its_second_number_above_the_first_the_reverse_of_the_task_key()
    {
        Assert.Equal((2 << 16) | 1, GameDefine.MakeInt(1, 2));
        // The low number is cut to 16 bits before the two are joined; the sign bits of -1 would
        // otherwise overwrite the 2 above it.
        Assert.Equal((2 << 16) | 0xFFFF, GameDefine.MakeInt(-1, 2));
        Assert.Equal(PlayerTaskValue.MakeKey(2014, 1), GameDefine.KD_TSK_ANGERVALUE);
        Assert.Equal(PlayerTaskValue.MakeKey(2014, 1), (uint)GameDefine.MakeInt(1, 2014));
    }

    [Fact]
    public void A_client_value_is_stored_sent_as_41_and_told_and_its_equal_again_returns_true_with_nothing_sent()
    {
        Assert.True(_values.SetTaskValue(4087, 1, 3, true));
        // The stored value is already 3, so this call succeeds without a second frame or a second
        // line in _heard.
        Assert.True(_values.SetTaskValue(4087, 1, 3, true));

        Assert.Equal(3, _values.GetTaskValue(4087, 1));
        var data = new PlayerTaskData();
        data.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = 0x0FF7_0001, Value = 3 });
        byte[] body = data.ToByteArray();
        // 0x29 is 41. The two bytes after it are the length, low byte first, which counts itself
        // as well as the body, hence the + 2.
        Assert.Equal([[0x29, (byte)(body.Length + 2), 0, .. body]], _world.Transport.Sent);
        Assert.Equal(["4087 1 3 0"], _heard);
    }

    /// <summary>
    /// The length 0x0A is 8 body bytes plus 2. The varint 81 80 04 is 1 + (4 &lt;&lt; 14) = 65537,
    /// the key of group 1, id 1, and the closing 10 00 is the value field, present although it
    /// holds 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0L, new byte[] { 0x29, 0x0A, 0x00, 0x0A, 0x06, 0x08, 0x81, 0x80, 0x04, 0x10, 0x00 })]
    [InlineData(2, 0, 5L, new byte[] { 0x29, 0x0A, 0x00, 0x0A, 0x06, 0x08, 0x82, 0x80, 0x04, 0x10, 0x05 })]
    public void Message_41_writes_the_key_and_value_even_when_0(int id, long storedBefore, long value, byte[] bytes)
    {
        // This overload stores without sending, so the one frame expected below belongs to the
        // next call. The seed has to differ from the new value, because an equal one sends
        // nothing.
        _values.SetTaskValue(PlayerTaskValue.MakeKey(1, id), storedBefore);

        Assert.True(_values.SetTaskValue(1, id, value, true));

        Assert.Equal([bytes], _world.Transport.Sent);
    }

    [Fact]
    public void A_key_defined_without_the_client_flag_changes_and_is_told_but_is_not_sent()
    {
        Assert.True(_values.SetTaskValue(2014, 65537, 9, true));

        // Id 65537 was cut to 1 on the way in, so the value is found under the anger key, and the
        // listener hears id 1 too.
        Assert.Equal(9, _values.GetTaskValue(GameDefine.KD_TSK_ANGERVALUE));
        Assert.Empty(_world.Transport.Sent);
        Assert.Equal(["2014 1 9 0"], _heard);
    }

    [Theory]
    [InlineData(5000, 1)]
    [InlineData(4474, 1)]
    [InlineData(4086, 21)]
    public void An_undefined_key_is_refused_with_its_error_and_nothing_stored(int group, int id)
    {
        Assert.False(_values.SetTaskValue(group, id, 4, true));

        Assert.True(_world.Log.Contains(LogLevel.Error, $"SetTaskValue Error {group} {id} 4"));
        Assert.Equal(0, _values.GetTaskValue(group, id));
        Assert.Empty(_world.Transport.Sent);
        Assert.Empty(_heard);
    }

    [Fact]
    public void A_client_buffer_goes_out_as_42_with_the_key_little_endian_then_the_bytes_alone_in_its_frame()
    {
        Assert.True(_values.SetTaskString(4500, 2, "hé", true));

        // 0x2A is 42 and no length follows it. Group 4500 is 0x1194, so the key 0x1194_0002 goes
        // out as 02 00 94 11, then the UTF-8 bytes of the text.
        Assert.Equal([[0x2A, 0x02, 0x00, 0x94, 0x11, 0x68, 0xC3, 0xA9]], _world.Transport.Sent);
        Assert.Equal("hé", _values.GetTaskString(4500, 2));
        Assert.Empty(_heard);
    }

    [Fact]
    public void A_buffer_keeps_the_caller_s_array_and_an_undefined_or_server_only_key_sends_nothing()
    {
        byte[] data = [1, 2];

        // True means stored, not sent: this key is kept but no frame leaves. The undefined id 2
        // below returns false and, unlike a refused value, logs no SetTaskValue error.
        Assert.True(_values.SetTaskBuf(4501, 1, data, true));
        Assert.False(_values.SetTaskBuf(4501, 2, [3], true));

        Assert.Same(data, _values.GetTaskBuf(4501, 1));
        Assert.Empty(_values.GetTaskBuf(4501, 2));
        Assert.Empty(_world.Transport.Sent);
        Assert.False(_world.Log.Contains(LogLevel.Error, "SetTaskValue Error"));
    }

    [Fact]
    public void Missing_buffers_are_empty_and_their_text_is_empty()
    {
        Assert.Empty(_values.GetTaskBuf(9, 9));
        Assert.Empty(_values.GetTaskBuf(PlayerTaskValue.MakeKey(9, 9)));
        Assert.Equal("", _values.GetTaskString(9, 9));
    }

    [Fact]
    public void An_incremental_sync_tells_every_value_even_an_equal_one_and_stores_buffers_silently()
    {
        var data = new PlayerTaskData();
        data.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = PlayerTaskValue.MakeKey(7001, 2), Value = 6 });
        data.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = PlayerTaskValue.MakeKey(7001, 2), Value = 6 });
        data.BytesTasks.Add(new PlayerTaskData.Types.BytesTask { Id = PlayerTaskValue.MakeKey(7001, 3), Value = ByteString.CopyFromUtf8("x") });

        _values.LoadTaskData(data);

        Assert.Equal(["7001 2 6 0", "7001 2 6 6"], _heard);
        Assert.Equal("x", _values.GetTaskString(7001, 3));
    }

    [Fact]
    public void A_full_sync_replaces_every_value_and_tells_nobody()
    {
        // This overload tells no listener either, so _heard stays empty although group 7001 is
        // listened to.
        _values.SetTaskValue(PlayerTaskValue.MakeKey(7001, 1), 4);
        var data = new PlayerTaskData();
        data.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = PlayerTaskValue.MakeKey(7001, 2), Value = 5 });

        _values.LoadAllTaskData(data);

        Assert.Equal((0L, 5L), (_values.GetTaskValue(7001, 1), _values.GetTaskValue(7001, 2)));
        Assert.Empty(_heard);
    }

    [Fact]
    public void A_definition_row_with_first_id_0_defines_nothing_and_a_later_row_wins()
    {
        var setting = new TaskValueSetting();

        // Columns are group, first id, last id, client flag and sync flag. Ids 1 to 3 of group 8
        // get sync only (mFlag 1); the next row takes over id 3 and adds 4 with client only (mFlag
        // 2). Group 9 runs from 5 down to 4 and so defines nothing.
        setting.Load(Table("7\t0\t5\t1\t1", "8\t1\t3\t0\t1", "8\t3\t4\t1\t0", "9\t5\t4\t1\t1"));

        Assert.All(Enumerable.Range(0, 6), id => Assert.Null(setting.GetTaskProp(PlayerTaskValue.MakeKey(7, id))));
        Assert.Null(setting.GetTaskProp(PlayerTaskValue.MakeKey(9, 5)));
        var first = setting.GetTaskProp(PlayerTaskValue.MakeKey(8, 1))!;
        Assert.Same(first, setting.GetTaskProp(PlayerTaskValue.MakeKey(8, 2)));
        Assert.Equal((1u, true, false), (first.mFlag, first.mDefFlag, first.IsEmpty));
        Assert.Equal(2u, setting.GetTaskProp(PlayerTaskValue.MakeKey(8, 3))!.mFlag);
        Assert.Same(setting.GetTaskProp(PlayerTaskValue.MakeKey(8, 3)), setting.GetTaskProp(PlayerTaskValue.MakeKey(8, 4)));
        Assert.Empty(setting.mDicGroupIDProp);
    }

    [Fact]
    public void A_cell_that_does_not_parse_fails_the_table_naming_it_and_keeps_the_rows_before()
    {
        var setting = new TaskValueSetting();

        // Rows and columns count from 1 and the two heading lines count as rows, so the second
        // data row is row 4. Loading stops there, and the row for id 3 is never reached.
        var error = Assert.Throws<InvalidCastException>(() => setting.Load(Table("8\t1\t1\t1\t1", "8\tx\t2\t1\t1", "8\t3\t3\t1\t1")));

        Assert.Equal("Can't parse [x] to int32, TableFile task_def, row[4], column[2].", error.Message);
        Assert.NotNull(setting.GetTaskProp(PlayerTaskValue.MakeKey(8, 1)));
        Assert.Null(setting.GetTaskProp(PlayerTaskValue.MakeKey(8, 3)));
    }

    [Fact]
    public void Task_ranges_equal_the_keys_inside_them()
    {
        var range = new TaskID(5, 9);

        Assert.True(range == 5u && range == 9u && range != 10u && range != 4u);
        Assert.True(new TaskID(7) == 7u);
        // The ranges 1 to 3 and 2 to 9 overlap and still have an order.
        Assert.True(new TaskID(1, 3) < new TaskID(2, 9));
        Assert.True(new TaskID(10, 12) > new TaskID(2, 9));
    }

    private static TabFileEx Table(params string[] rows) =>
        new(Encoding.UTF8.GetBytes("TASK_GROUP\tTASK_ID_FIRST\tTASK_ID_LAST\tCLIENT_FLAG\tSYNC_FLAG\nint\tint\tint\tint\tint\n" + string.Join("\n", rows) + "\n"),
            TaskValueSetting.Int64TableName);
}
