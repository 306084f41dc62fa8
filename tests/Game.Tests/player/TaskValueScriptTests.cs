/*
 * Tests Lua tables as listeners to task group changes, and the player members that scripts can
 * reach. A preload script defines tables A and B, which write each call to the global Heard; tests
 * register them by path, broadcast through Tell and read the lines back with Heard(). The
 * registrations live in the static TaskValueMessenger, not in the script state, so Dispose must
 * remove them before it ends the world. The last tests cover key forming from scripts and the
 * exact member lists of the bound classes.
 */
using Client.Core.Pool;
using Client.Core.Script.Binding;
using Client.Player;
using Client.Tests.Core.Script;
using Engine.Diagnostics;

namespace Client.Tests.Player;

/// <summary>Script tables listening to task groups, and the player classes the scripts see.</summary>
[Collection(ScriptCollection.Name)]
public sealed class TaskValueScriptTests : IDisposable
{
    /// <summary>
    /// A and B are globals, so the path "A" can be looked up by name. A call adds the line "name
    /// group id value old", for example "A 510 1 5 4".
    /// </summary>
    private const string Listeners = """
        tbLoadScript = {}
        Heard = {}
        function Listener(name)
          return { name = name, OnTaskValueChange = function(self, group, id, value, old)
            Heard[#Heard + 1] = self.name .. " " .. group .. " " .. id .. " " .. value .. " " .. old
          end }
        end
        A, B = Listener("A"), Listener("B")
        """;

    private static readonly string Folder = SampleBundles.Pack(false, new Dictionary<string, string> { ["preload"] = Listeners });

    private readonly ScriptWorld _world;
    /// <summary>
    /// Paths registered through Add, with repeats; Dispose uses them to find registrations that a
    /// test left behind.
    /// </summary>
    private readonly List<string> _tables = [];

    public TaskValueScriptTests()
    {
        PlayerLuaClasses.Register();
        _world = new ScriptWorld(Folder, withTables: false);
        // BootFrames is evaluated for its effect and the string is thrown away; this comes before
        // any test looks up A or B.
        _world.BootFrames.ToString();
    }

    public void Dispose()
    {
        // The filter runs lazily, so a path added twice is removed once and skipped the second
        // time; removing an unknown path would log an error. The group ids are copied to an array
        // because the removal changes the collection they come from.
        foreach (var path in _tables.Where(TaskValueMessenger.luaEventTable.ContainsKey))
        {
            TaskValueMessenger.LuaRemoveListener(path, [.. TaskValueMessenger.luaEventTable[path].GroupIdListenerTable]);
        }

        _world.Dispose();
    }

    [Fact]
    public void A_repeated_group_is_logged_once_and_the_table_ends_up_hearing_each_group_once()
    {
        Add("A", 510, 511);
        // 511 is already heard and is only logged, while 512 from the same call is still added.
        Add("A", 511, 512);

        Tell(510, 511, 512);

        Assert.Equal(["A 510 1 5 4", "A 511 1 5 4", "A 512 1 5 4"], Heard());
        Assert.Single(_world.Log.Entries, e => e.Message == "The group id:511 of lua table:A is listened,why are you try to repeat listen.");
    }

    [Fact]
    public void Removing_a_group_not_heard_is_logged_and_the_other_groups_are_still_removed()
    {
        Add("A", 520, 521, 522);

        // 529 was never added. It is logged, and the loop goes on to remove 522 after it, leaving
        // 521 alone.
        TaskValueMessenger.LuaRemoveListener("A", [520, 529, 522]);
        Tell(520, 521, 522);

        Assert.Equal(["A 521 1 5 4"], Heard());
        Assert.True(_world.Log.Contains(LogLevel.Error, "The group id:529 of lua table:A is not listened,why are you try to remove."));
        Assert.Equal([(ushort)521], TaskValueMessenger.luaEventTable["A"].GroupIdListenerTable);
    }

    [Fact]
    public void The_last_group_removed_gives_the_record_back_and_the_next_addition_looks_the_table_up_again()
    {
        var pool = ObjectPool<LuaTaskValueListener>.Instance;
        Add("A", 530);
        // Read after the addition, which takes a record from the pool, so removing the last group
        // must raise the size by exactly one.
        var idle = pool.Size;

        TaskValueMessenger.LuaRemoveListener("A", [530]);

        Assert.Equal(idle + 1, pool.Size);
        Assert.False(TaskValueMessenger.luaEventTable.ContainsKey("A"));
        // The global A now names another table. Hearing "A2" shows that the new registration
        // looked the path up again and did not reuse the old table.
        _world.Scripts.DoString("A = Listener('A2')");
        Add("A", 530);
        Tell(530);
        Assert.Equal(idle, pool.Size);
        Assert.Equal(["A2 530 1 5 4"], Heard());
    }

    [Theory]
    [InlineData("add", "Not find lua table:Nowhere.Table")]
    [InlineData("remove", "Repeat remove listener(Nowhere.Table)?")]
    public void An_unknown_table_path_is_logged_and_changes_nothing(string operation, string line)
    {
        var before = TaskValueMessenger.luaEventTable.Count;

        if (operation == "add")
        {
            TaskValueMessenger.LuaAddListener("Nowhere.Table", [540]);
        }
        else
        {
            TaskValueMessenger.LuaRemoveListener("Nowhere.Table", [540]);
        }

        Assert.True(_world.Log.Contains(LogLevel.Error, line));
        Assert.Equal(before, TaskValueMessenger.luaEventTable.Count);
    }

    [Fact]
    public void Script_tables_and_system_callbacks_of_one_group_are_called_in_the_order_they_came()
    {
        var order = new List<string>();
        // Notes how many lines the scripts have written so far. "system 1" therefore means that A
        // had been called and B had not.
        TaskValueCallback system = (_, _, _, _) => order.Add("system " + Heard().Length);
        Add("A", 550);
        TaskValueMessenger.AddListener(system, [550]);
        Add("B", 550);
        try
        {
            Tell(550);
        }
        finally
        {
            TaskValueMessenger.RemoveListener(system, [550]);
        }

        Assert.Equal(["A 550 1 5 4", "B 550 1 5 4"], Heard());
        Assert.Equal(["system 1"], order);
    }

    [Fact]
    public void The_tables_of_a_script_state_that_ends_stop_listening_and_the_next_state_s_table_registers_afresh()
    {
        _world.Scripts.DoString("TaskValueMessenger.LuaAddListener('A', { 560, 561 })");
        Assert.True(TaskValueMessenger.luaEventTable.ContainsKey("A"));

        _world.Scripts.Dispose();
        // The script state is already gone, so this broadcast must not reach table A, which
        // belonged to it.
        Tell(560);

        Assert.False(TaskValueMessenger.luaEventTable.ContainsKey("A"));
        using var next = new ScriptWorld(Folder, withTables: false);
        next.BootFrames.ToString();
        // Passes a single number where the earlier call passed a table; scripts may use either
        // form.
        next.Scripts.DoString("TaskValueMessenger.LuaAddListener('A', 561)");
        TaskValueMessenger.Broadcast(561, 2, 3, 1);
        Assert.Equal<object?>(["A 561 2 3 1"], next.Scripts.DoString("return table.unpack(Heard)")!);
        // This registration was made from the script and is not in _tables, so Dispose would not
        // find it; it has to be removed while its state still lives.
        next.Scripts.DoString("TaskValueMessenger.LuaRemoveListener('A', 561)");
    }

    [Fact]
    public void Scripts_form_the_task_key_with_the_id_cut_to_16_bits()
    {
        // Without the definitions the write from the script would return false instead of true.
        SampleTables.LoadTaskDefinitions();
        var values = new PlayerTaskValue();
        // Stores 6 under id 1. The script asks for 65537, which is 0x10001 and becomes 1 when cut
        // to 16 bits, so it finds the same value; the ready-made key 2014 * 65536 + 1 does too.
        values.SetTaskValue(PlayerTaskValue.MakeKey(2014, 1), 6);
        var read = (LuaFunction)_world.Scripts.DoString("""
            return function(values)
              return PlayerTaskValue.MakeKey(2014, 65537), values:GetTaskValue(2014, 65537), values:GetTaskValue(2014 * 65536 + 1),
                values:SetTaskValue(2014, 65537, 6, true), values:GetTaskString(9, 9)
            end
            """)![0]!;

        var results = read.Call(values);

        Assert.Equal<object?>([2014L * 65536 + 1, 6L, 6L, true, ""], results);
    }

    /// <summary>
    /// The lists are exact, so a member added to or dropped from a bound class has to be changed
    /// here as well. Names are sorted ordinally, capitals before small letters, which is why
    /// loadWbMagic stands after LoadWbData.
    /// </summary>
    [Fact]
    public void The_scripts_see_the_members_the_player_classes_name()
    {
        var classes = LuaClassRegistry.Classes().ToDictionary(c => c.Name);

        var player = classes[nameof(Client.Player.Player)];
        Assert.Equal(["me"], player.StaticProperties.Keys);
        Assert.Equal(["BattlePoint", "CPlayerAptitude", "Camp", "Exp", "Guid", "Level", "PlayerAttribute", "RoleId", "RoleName", "ServerId", "Sex",
            "Wardrobe", "WardrobeId", "mBagExtendCount", "mBagItemExtendCount", "mBagVipExtendCount", "mTaskValue"], player.Getters.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["GetBattlePoint", "GetmBagExtendCount", "Rename", "Reset", "SetBagExtendCount", "SetPlayerId"], player.Methods.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["GetPlayerMagicAttributeValueById", "Reset"], classes[nameof(PlayerAttribute)].Methods.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["GetTaskBuf", "GetTaskString", "GetTaskValue", "SetTaskBuf", "SetTaskString", "SetTaskValue"],
            classes[nameof(PlayerTaskValue)].Methods.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["LuaAddListener", "LuaRemoveListener"], classes[nameof(TaskValueMessenger)].StaticFunctions.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["GetClothesAbName", "GetClothesResName", "GetData", "GetMagicData", "GetWardrobeList", "IsMaxlevel", "LoadWbData", "loadWbMagic"],
            classes[nameof(WardrobeMgr)].StaticFunctions.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["ActionType", "ActiveDesc", "CanBeUpStar", "Desc", "ExParam", "GetDes", "Group", "Icon", "Id", "MagicType", "Name", "Qlt",
            "RelationItem", "RelationWbSkill", "RelationWbSkillType", "ReqActiveItem", "ResFemale", "ResMale", "ShowGroup", "ShowLevel",
            "TimeExpendStuffItem", "sTimeOut"], classes[nameof(KWardrobeData)].Getters.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["GetExParam"], classes[nameof(KWardrobeData)].Methods.Keys);
        Assert.Equal(Enum.GetNames<KE_WardrobeType>().Order(StringComparer.Ordinal), classes[nameof(KE_WardrobeType)].StaticValues.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["Instance"], classes[nameof(MailManager)].StaticProperties.Keys);
        Assert.Equal(["DelMail", "GetMailDetail", "GetMailList", "GetMailSimple", "HaveMailAttachmentLeft", "HaveNoReadMail", "RequestAllAttach",
            "RequestDeleteMail", "RequestMail", "RequestMailList", "RequestPullDownMail"], classes[nameof(MailManager)].Methods.Keys.Order(StringComparer.Ordinal));
    }

    private void Add(string path, params ushort[] groups)
    {
        _tables.Add(path);
        TaskValueMessenger.LuaAddListener(path, groups);
    }

    /// <summary>
    /// Broadcasts id 1, new value 5 and old value 4 for each group in turn, which is where the "1 5
    /// 4" in the expected lines comes from.
    /// </summary>
    private static void Tell(params ushort[] groups)
    {
        foreach (var group in groups)
        {
            TaskValueMessenger.Broadcast(group, 1, 5, 4);
        }
    }

    /// <summary>
    /// Unpacking an empty table returns no values, and a null result is turned into an empty array
    /// so that callers can compare or count it.
    /// </summary>
    private object?[] Heard() => _world.Scripts.DoString("return table.unpack(Heard)") ?? [];
}
