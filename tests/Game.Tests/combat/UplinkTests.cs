/*
 * Drives a room's LGameDL both ways: what the local player queues and uploads, and what incoming
 * hero actions do to heroes, monsters, scripts and the message bus. UI entries are JSON arrays of
 * a code and an optional argument; they wait in Pending until SendUIInterface packs them into
 * actions for the link, and ExecuteHeroActions reads the same kind of text back for a role.
 * UplinkWorld supplies the room, the heroes and a recording link. It sets process-wide state, so a
 * test's world must be disposed before the next one is built.
 */
using Client.Ai.Monster;
using Client.Combat;
using Client.Core.Messenger;
using Client.Core.Script.Binding;
using Client.DungeonLink;
using Client.DungeonLink.Transport;
using Client.Tests.Core.Script;
using DLProto;
using Engine.Diagnostics;
using Google.Protobuf;
using yvLockstep;
using static Client.Tests.Combat.UplinkWorld;

namespace Client.Tests.Combat;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which these need because
/// GameWorldClient.Instance, the local player and Messenger are shared by the whole process.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class UplinkTests(SampleBundles bundles) : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every theory row starts with its own
    /// world and an empty link.
    /// </summary>
    private readonly UplinkWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Raw values count 1024 to the unit, so half is 512 and minus one is -1024. A missing or dead
    /// hero still produces a move, but a zero one.
    /// </summary>
    [Theory]
    [InlineData(false, false, 512, -1024)]
    [InlineData(false, true, 0, 0)]
    [InlineData(true, false, 0, 0)]
    public void The_move_is_the_input_direction_unless_the_player_hero_is_missing_or_dead(bool missing, bool dead, int rawX, int rawY)
    {
        var hero = missing ? null : world.Hero(LocalRole, dead ? 0 : 100);
        world.GameDL.DirX = FScalar.half;
        world.GameDL.DirY = -FScalar.one;
        if (hero is not null)
        {
            // Starts from a direction that no row expects, so the final check proves that the
            // executed action wrote it, including the zero written for a dead hero.
            hero.GetComponent<LMovement>()!.Dir = FVector2.one;
        }

        world.GameDL.SendMove(41);
        var action = world.GameDL.BuildHeroMoveAction();
        world.GameDL.ExecuteHeroActions([action]);

        var sent = Assert.Single(world.Link.Sent);
        Assert.Equal(GameParticipantProtocolId.GameAction, Assert.Single(world.Link.Ids));
        Assert.Equal((41, HeroActionType.Move, rawX, rawY, 0), (sent.FrameIndex, sent.ActionType, sent.Move.DirX, sent.Move.DirY, sent.Move.Casts));
        Assert.Equal((LocalRole, HeroActionType.Move, rawX, rawY), (action.RoleId, action.ActionType, action.Move.DirX, action.Move.DirY));
        if (hero is not null)
        {
            Assert.Equal(new FVector2(FScalar.FromRaw(rawX), FScalar.FromRaw(rawY)), hero.GetComponent<LMovement>()!.Dir);
        }
    }

    /// <summary>
    /// Hp is compared with the last queued value at the frame, not at each change: 100 - 30 - 20
    /// queues a single 50, while 100 - 30 + 30 is 100 again and queues nothing. The [7,0] in each
    /// row is the total damage, which falls due on this second frame.
    /// </summary>
    [Theory]
    [InlineData(new long[] { -30, -20 }, "[[0,50],[7,0]]")]
    [InlineData(new long[] { -30, 30 }, "[[7,0]]")]
    [InlineData(new long[0], "[[7,0]]")]
    public void One_frame_queues_the_hp_once_with_its_final_value_and_not_at_all_when_it_came_back(long[] changes, string pending)
    {
        var life = world.Hero(LocalRole).Life!;
        world.Actors.Frame();
        Assert.Equal("[[0,100]]", world.Pending);
        // Empties the queue of the first frame's hp entry, so that Pending afterwards shows the
        // second frame alone.
        world.GameDL.SendUIInterface();

        foreach (long change in changes)
        {
            if (change < 0)
            {
                life.Hurt(new LuaLong(-change));
            }
            else
            {
                life.Cure(new LuaLong(change));
            }
        }

        world.Actors.Frame();

        Assert.Equal(pending, world.Pending);
    }

    [Fact]
    public void The_total_damage_goes_at_frame_1_and_then_every_rate_plus_1_frames()
    {
        var hero = world.Hero(LocalRole);
        hero.Storage!.DamageStatistics = new LuaLong(980);
        var frames = new List<int>();
        // Uploading after each frame clears the queue, so a frame number is recorded only when
        // that frame itself queued the damage. The sends are 19 frames apart, and 45 frames leave
        // room for 1, 20 and 39 but not for 58.
        for (int frame = 0; frame < 45; frame++)
        {
            world.Actors.Frame();
            if (world.Pending.Contains("[7,980]", StringComparison.Ordinal))
            {
                frames.Add(frame);
            }

            world.GameDL.SendUIInterface();
        }

        Assert.Equal([1, 20, 39], frames);
        // Frame 0 uploads the hp alone, which shows that the damage waits for frame 1.
        Assert.Equal(["[[0,100]]", "[[7,980]]"], world.UploadedTexts().Take(2));
    }

    /// <summary>
    /// Both heroes start at 7, so 7 means the call changed nothing. The local hero's own total is
    /// left alone without a warning, whereas a quoted number or a fraction for the other hero is
    /// refused with one.
    /// </summary>
    [Theory]
    [InlineData(OtherRole, "5000", 5000L, false)]
    [InlineData(LocalRole, "5000", 7L, false)]
    [InlineData(OtherRole, "'5000'", 7L, true)]
    [InlineData(OtherRole, "50.5", 7L, true)]
    public void A_team_mate_s_total_damage_from_the_scripts_is_kept_and_one_that_is_not_a_whole_number_is_dropped_with_a_line(uint roleId, string json, long kept, bool dropped)
    {
        var heroes = new[] { world.Hero(LocalRole), world.Hero(OtherRole) };
        Array.ForEach(heroes, hero => hero.Storage!.DamageStatistics = new LuaLong(7));
        world.Actors.Scripts.Env.SetGlobal("G", world.GameDL);

        // The rows write single quotes for readability, and these become the double quotes JSON
        // needs. Lua's long brackets around the text then spare any escaping.
        world.Actors.Scripts.Scripts.DoString($"G:HandleTotalDamage({roleId}, LuaHelper.String2JsonValue([[{json.Replace('\'', '"')}]]))");

        var hero = roleId == LocalRole ? heroes[0] : heroes[1];
        Assert.Equal(kept, hero.Storage!.DamageStatistics.Value);
        Assert.Equal(dropped, world.Log.Contains(LogLevel.Warning, "Synchronised total damage of hero 22 dropped"));
    }

    /// <summary>
    /// Code 6 carries no argument, so its entry is [6] and not [6,null]. A dead hero comes back
    /// with 100 hp, and a living one keeps its 40.
    /// </summary>
    [Theory]
    [InlineData(true, 100)]
    [InlineData(false, 40)]
    public void A_queued_revive_uploads_as_its_code_alone_and_revives_only_a_dead_hero(bool dead, long hp)
    {
        world.Hero(LocalRole);
        var other = world.Hero(OtherRole, dead ? 0 : 40);

        // SendRevive only queues; the action reaches the link with SendUIInterface, under frame
        // index -1 because it belongs to no particular frame.
        world.GameDL.SendRevive();
        world.GameDL.SendUIInterface();
        world.GameDL.ExecuteHeroActions([EntriesOf(OtherRole, "[[6]]")]);

        var sent = Assert.Single(world.Link.Sent);
        Assert.Equal((-1, HeroActionType.Uiinterface, "[[6]]"), (sent.FrameIndex, sent.ActionType, sent.UiInterface.Msg));
        Assert.Equal("[]", world.Pending);
        Assert.Equal(hp, other.Life!.HP.Value);
    }

    /// <summary>
    /// Code 5 kills the monsters only when it arrives under another player's role; the same entry
    /// under the local role has no effect.
    /// </summary>
    [Theory]
    [InlineData(LocalRole, false)]
    [InlineData(OtherRole, true)]
    public void Kill_all_from_the_local_player_is_ignored_and_from_another_player_kills_every_monster(uint roleId, bool killed)
    {
        world.Hero(LocalRole);
        world.Hero(OtherRole);
        var monsters = new[] { world.Monster(), world.Monster() };

        world.GameDL.ExecuteHeroActions([EntriesOf(roleId, "[[5]]")]);

        Assert.All(monsters, m => Assert.Equal(killed, m.IsDead));
    }

    /// <summary>
    /// These codes are handed to the scripts as an event table. The code is cut to 32 bits, so
    /// 4294967303, which is 2^32 + 7, arrives as 7. An entry without an argument gives a null
    /// jsonData.
    /// </summary>
    [Theory]
    [InlineData("[[7,980]]", 7, "980")]
    [InlineData("[[-1,{\"a\":[1]}]]", -1, "{\"a\":[1]}")]
    [InlineData("[[8]]", 8, null)]
    [InlineData("[[4294967303,1]]", 7, "1")]
    public void Codes_outside_the_system_s_own_reach_the_scripts_with_the_role_the_code_and_the_argument(string msg, long code, string? json)
    {
        world.Hero(OtherRole);
        var seen = new List<(long, long, string?)>();
        // The argument is kept as JSON text because JsonNode compares by reference, which would
        // make the final comparison fail.
        Callback<LuaTable> handler = t => seen.Add((t.Get<long>("nRoleId"), t.Get<long>("nActionType"), t.Get<System.Text.Json.Nodes.JsonNode>("jsonData")?.ToJsonString()));
        Messenger<LuaTable>.AddListener("Key_HandleUIInterfaceAction", handler);
        // Messenger is static, so a listener left behind by a failed test would go on receiving
        // the events of later ones.
        try
        {
            world.GameDL.ExecuteHeroActions([EntriesOf(OtherRole, msg)]);
        }
        finally
        {
            Messenger<LuaTable>.RemoveListener("Key_HandleUIInterfaceAction", handler);
        }

        Assert.Equal([((long)OtherRole, code, json)], seen);
    }

    /// <summary>
    /// Codes 1 and 2 carry text and 3 and 4 carry an int, each raising its own event. The
    /// separators ':' and '=' in the recorded strings show which listener type was called, and the
    /// list also checks that entries apply in the order written.
    /// </summary>
    [Fact]
    public void Ability_and_spirit_choices_reach_the_bus_with_the_role_id()
    {
        world.Hero(OtherRole);
        using var bus = new BusRecorder();
        var events = new List<string>();
        Callback<int, string> onText = (role, text) => events.Add($"{role}:{text}");
        Callback<int, int> onNumber = (role, value) => events.Add($"{role}={value}");
        string[] names = ["Multi_ChoiceAbility", "Multi_UpgradeAbility", "Multi_ChoiceLingFu", "Multi_UseAbility"];
        Messenger<int, string>.AddListener(names[0], onText);
        Messenger<int, string>.AddListener(names[1], onText);
        Messenger<int, int>.AddListener(names[2], onNumber);
        Messenger<int, int>.AddListener(names[3], onNumber);
        try
        {
            world.GameDL.ExecuteHeroActions([EntriesOf(OtherRole, "[[1,\"a;b\"],[2,\"c\"],[3,5],[4,-6]]")]);
        }
        finally
        {
            Messenger<int, string>.RemoveListener(names[0], onText);
            Messenger<int, string>.RemoveListener(names[1], onText);
            Messenger<int, int>.RemoveListener(names[2], onNumber);
            Messenger<int, int>.RemoveListener(names[3], onNumber);
        }

        Assert.Equal(["22:a;b", "22:c", "22=5", "22=-6"], events);
    }

    /// <summary>
    /// While the hero carries the monster AI component, a peer's move must not override the
    /// direction; without it the same move sets raw 300.
    /// </summary>
    [Theory]
    [InlineData(false, 300)]
    [InlineData(true, 0)]
    public void A_move_for_a_hero_its_monster_ai_steers_leaves_its_direction(bool withAI, int rawX)
    {
        var other = world.Hero(OtherRole);
        if (withAI)
        {
            other.gameObject!.AddComponent<LMonsterAIHeroProtector>();
        }

        world.GameDL.ExecuteHeroActions([MoveOf(OtherRole, 300, 0)]);

        Assert.Equal(FScalar.FromRaw(rawX), other.GetComponent<LMovement>()!.Dir.x);
    }

    /// <summary>
    /// A second AddHero for a role throws even with a different instance id, and the first
    /// registration stays. Looking up an unknown role returns null instead of throwing.
    /// </summary>
    [Fact]
    public void A_role_id_is_registered_once()
    {
        world.Hero(OtherRole);

        Assert.Throws<ArgumentException>(() => world.GameDL.AddHero(OtherRole, 9999));
        Assert.NotNull(world.GameDL.GetHeroByRoleId(OtherRole));
        Assert.Null(world.GameDL.GetHeroByRoleId(33));
    }

    /// <summary>
    /// Both conditions must hold for anything to be queued, whether it comes from the frame or from
    /// a direct call. An argument passed explicitly as null is written out, as in [9,null], unlike
    /// the bare [6] of a revive.
    /// </summary>
    [Theory]
    [InlineData(true, false, "[[0,100],[6],[1,\"k\"],[9,null]]")]
    [InlineData(false, false, "[]")]
    [InlineData(true, true, "[]")]
    public void Entries_wait_only_in_a_multi_player_run_that_is_still_online(bool multi, bool offline, string pending)
    {
        world.Actors.Dungeon.IsMultiMode = multi;
        world.Actors.Dungeon.Blackboard.IsOtherHeroTurnToAI = offline;
        world.Hero(LocalRole);

        world.Actors.Frame();
        world.GameDL.SendRevive();
        world.GameDL.SendChoiceAbility("k");
        world.GameDL.AddUIInterfaceAction(9, null);

        Assert.Equal(pending, world.Pending);
    }

    /// <summary>
    /// A JsonNode can have only one parent, so putting the caller's node straight into the queue
    /// would make the second call throw. The null Parent at the end shows that the caller's node
    /// was never attached.
    /// </summary>
    [Fact]
    public void A_script_s_json_value_is_queued_as_a_copy_so_the_script_may_queue_it_again()
    {
        var data = System.Text.Json.Nodes.JsonNode.Parse("{\"a\":1}");

        world.GameDL.AddUIInterfaceAction(8, data);
        world.GameDL.AddUIInterfaceAction(8, data);

        Assert.Equal("[[8,{\"a\":1}],[8,{\"a\":1}]]", world.Pending);
        Assert.Null(data!.Parent);
    }

    [Fact]
    public void Going_offline_drops_the_waiting_entries_and_turns_the_other_heroes_over_to_a_guarding_ai()
    {
        var player = world.Hero(LocalRole);
        var other = world.Hero(OtherRole);
        var protector = world.Hero(33);
        // A hero that already has this behaviour name is passed over by the turnover, so hero 33
        // must end without an AI component.
        protector.Storage!.AIBehaviourName = "HeroProtector";
        world.GameDL.SendRevive();

        // The flag comes first, as in a run that has gone offline: it is what stops new entries
        // from queuing, while the call below hands over the heroes.
        world.Actors.Dungeon.Blackboard.IsOtherHeroTurnToAI = true;
        world.GameDL.OtherHeroTurnAI();

        Assert.Equal("[]", world.Pending);
        var ai = other.GetComponent<LMonsterAIHeroProtector>();
        Assert.NotNull(ai);
        Assert.Equal(("HeroProtector", "HeroProtector", true, true), (ai.AIBehaviourName, other.Storage!.AIBehaviourName, other.IsRobot, other.Storage.IsRobot));
        // The new AI guards the local player's hero, so that hero has to be registered before the
        // turnover.
        Assert.Same(player.Life, ai.GuardTarget);
        Assert.NotNull(ai.AIBlackboard);
        Assert.Null(player.GetComponent<LMonsterAI>());
        Assert.Null(protector.GetComponent<LMonsterAI>());
    }

    /// <summary>
    /// One named player leaving is not the same as going offline: only hero 33 gets an AI, and the
    /// run-wide flag stays false, so entries may still be queued.
    /// </summary>
    [Fact]
    public void A_leave_notice_naming_a_player_turns_only_that_player_s_hero_to_its_ai()
    {
        var player = world.Hero(LocalRole);
        var other = world.Hero(OtherRole);
        var leaving = world.Hero(33);

        // The state object is handed only the notice, so it finds the room through shared state,
        // which UplinkWorld set up by making its room the current one.
        new Client.Dungeon.Run.DungeonFSMState().OnNotifyLeaveDungeon(
            new Client.Dungeon.Run.NotifyLeaveDungeonEventArgs { Notify = new NotifyLeaveDungeon { RoleId = 33 } });

        Assert.Same(player.Life, leaving.GetComponent<LMonsterAIHeroProtector>()!.GuardTarget);
        Assert.Equal(("HeroProtector", true), (leaving.Storage!.AIBehaviourName, leaving.Storage.IsRobot));
        Assert.Null(other.GetComponent<LMonsterAI>());
        Assert.Null(player.GetComponent<LMonsterAI>());
        Assert.False(world.Actors.Dungeon.Blackboard.IsOtherHeroTurnToAI);
    }

    /// <summary>
    /// Covers broken JSON, a root or entry that is not an array, an entry with no code, a code
    /// given as text, and arguments of the wrong type or range. Unlike a code, an int argument is
    /// not cut to 32 bits: 4294967296 is refused.
    /// </summary>
    [Theory]
    [InlineData("[[0,")]
    [InlineData("{\"a\":1}")]
    [InlineData("")]
    [InlineData("[[0,\"50\"]]")]
    [InlineData("[[1,5]]")]
    [InlineData("[[3,4294967296]]")]
    [InlineData("[[4,1.5]]")]
    [InlineData("[[\"7\"]]")]
    [InlineData("[5]")]
    [InlineData("[[]]")]
    public void An_entry_that_does_not_read_is_skipped_with_a_line_and_the_frame_s_other_actions_still_apply(string msg)
    {
        world.Hero(LocalRole);
        var other = world.Hero(OtherRole, 40);
        var monster = world.Monster();

        // The bad text goes first, so the kill and the move after it prove that the loop carries
        // on past it.
        world.GameDL.ExecuteHeroActions([EntriesOf(OtherRole, msg), EntriesOf(OtherRole, "[[5]]"), MoveOf(OtherRole, 0, 700)]);

        // Matches the common ending of two messages, one for a single entry and one for the whole
        // action, since the rows fail at different levels.
        Assert.True(world.Log.Contains(LogLevel.Warning, "of role 22 skipped"));
        Assert.True(monster.IsDead);
        Assert.Equal(FScalar.FromRaw(700), other.GetComponent<LMovement>()!.Dir.y);
        Assert.Equal(40, other.Life!.HP.Value);
    }

    /// <summary>
    /// Entries are judged one by one: entry 0 has text where code 3 needs an int, yet the kill-all
    /// after it still runs. The logged index counts from 0.
    /// </summary>
    [Fact]
    public void A_bad_entry_among_good_ones_leaves_the_good_ones_applied()
    {
        world.Hero(LocalRole);
        world.Hero(OtherRole);
        var monster = world.Monster();

        world.GameDL.ExecuteHeroActions([EntriesOf(OtherRole, "[[3,\"x\"],[5]]")]);

        Assert.True(world.Log.Contains(LogLevel.Warning, "UI-interface entry 0 of role 22 skipped"));
        Assert.True(monster.IsDead);
    }

    /// <summary>
    /// Role 33 was never registered, so neither its move nor its kill-all may take effect, although
    /// a kill-all needs no hero to act on.
    /// </summary>
    [Fact]
    public void Actions_of_a_role_that_is_no_hero_of_the_run_are_dropped()
    {
        world.Hero(LocalRole);
        var other = world.Hero(OtherRole);
        var monster = world.Monster();

        world.GameDL.ExecuteHeroActions([MoveOf(33, 1024, 0), EntriesOf(33, "[[5]]")]);

        Assert.False(monster.IsDead);
        Assert.Equal(FVector2.zero, other.GetComponent<LMovement>()!.Dir);
    }

    /// <summary>
    /// Each axis is clamped separately to between -1 and 1, so the result is (1, -1) and is not
    /// scaled back to unit length.
    /// </summary>
    [Fact]
    public void A_peer_s_direction_is_held_to_the_stick_s_range()
    {
        var other = world.Hero(OtherRole);

        world.GameDL.ExecuteHeroActions([MoveOf(OtherRole, 50_000, -50_000)]);

        Assert.Equal(new FVector2(FScalar.one, -FScalar.one), other.GetComponent<LMovement>()!.Dir);
    }

    /// <summary>
    /// A breach of either bound rejects the action before any entry is applied. The kill-all stands
    /// last in the text, so a surviving monster shows that the action was not merely cut short.
    /// </summary>
    [Theory]
    [InlineData(UiInterfaceText.MaxEntries + 1, 1)]
    [InlineData(2, 10_000)]
    public void An_action_beyond_the_entry_count_or_text_size_is_skipped_whole(int entries, int keyLength)
    {
        world.Hero(OtherRole);
        var monster = world.Monster();
        string entry = $"[1,\"{new string('k', keyLength)}\"]";
        string msg = "[" + string.Join(",", Enumerable.Repeat(entry, entries - 1).Append("[5]")) + "]";

        world.GameDL.ExecuteHeroActions([EntriesOf(OtherRole, msg)]);

        Assert.False(monster.IsDead);
        Assert.True(world.Log.Contains(LogLevel.Warning, "UI-interface action of role 22 skipped"));
    }

    /// <summary>
    /// The 150 short entries come to about 1,100 characters of text, so it is the limit on entries,
    /// not on length, that splits them into three actions.
    /// </summary>
    [Fact]
    public void Many_waiting_entries_leave_as_several_actions_within_the_bounds_in_their_order()
    {
        for (int i = 0; i < 150; i++)
        {
            world.GameDL.SendUseAbility(i);
        }

        // The key alone fills the permitted length, so with its brackets and code it can fit in no
        // action. It is dropped with an error, and the entries queued before it still leave.
        world.GameDL.SendChoiceAbility(new string('k', UiInterfaceText.MaxLength));
        world.GameDL.SendUIInterface();

        var texts = world.UploadedTexts();
        Assert.Equal(3, texts.Count);
        // Reading each argument as an int would throw on the oversized text entry, so this also
        // confirms that it was left out.
        var values = texts.SelectMany(t => System.Text.Json.Nodes.JsonNode.Parse(t)!.AsArray()).Select(e => e![1]!.GetValue<int>());
        Assert.Equal(Enumerable.Range(0, 150), values);
        Assert.All(texts, t => Assert.True(t.Length <= UiInterfaceText.MaxLength && UiInterfaceText.TryRead(t, out _, out _)));
        Assert.True(world.Log.Contains(LogLevel.Error, "dropped"));
    }

    /// <summary>
    /// Two limits apply: the length a reader accepts and the smaller size one link frame can carry.
    /// Each entry takes 4,086 characters, so both together make 8,175, which passes the first limit
    /// but not the second.
    /// </summary>
    [Fact]
    public void Entries_within_the_read_bound_but_not_within_the_link_s_frame_leave_as_two_actions_that_each_fit_it()
    {
        world.GameDL.SendChoiceAbility(new string('k', 4080));
        world.GameDL.SendChoiceAbility(new string('j', 4080));
        // Guards the setup: if the limits change so that this text no longer falls between them,
        // the test fails here instead of passing without testing the split.
        Assert.InRange(world.Pending.Length, GameWorldNetClient.SendBufferSize - 2 - ProtocolHeader.Size - 19, UiInterfaceText.MaxLength);

        world.GameDL.SendUIInterface();

        var sent = world.Link.Sent.Where(a => a.ActionType == HeroActionType.Uiinterface).ToList();
        Assert.Equal(2, sent.Count);
        // The size that counts is the serialized action plus the protocol header, not the length
        // of the text alone.
        Assert.All(sent, a => Assert.InRange(ProtocolHeader.Size + a.CalculateSize(), 0, GameWorldNetClient.SendBufferSize - 2));
        Assert.Equal(["k", "j"], sent.Select(a => System.Text.Json.Nodes.JsonNode.Parse(a.UiInterface.Msg)![0]![1]!.GetValue<string>()[..1]));
    }

    /// <summary>
    /// Entries are not held back for a later connection: SendUIInterface empties the queue even
    /// when nothing can be sent.
    /// </summary>
    [Fact]
    public void While_the_link_is_not_connected_nothing_is_sent_and_the_entries_still_leave_the_queue()
    {
        world.Hero(LocalRole);
        GameWorldClient.Instance.Close();

        world.GameDL.SendRevive();
        world.GameDL.SendMove(3);
        world.GameDL.SendUIInterface();

        Assert.Empty(world.Link.Sent);
        Assert.Equal("[]", world.Pending);
    }

    /// <summary>
    /// The returned action is an object, so zero bytes means it is reused between calls, and a
    /// caller must not keep it as a snapshot.
    /// </summary>
    [Fact]
    public void Building_and_uploading_the_move_allocates_nothing_per_tick()
    {
        // Takes the place of the recording link, whose growing list of sent actions would itself
        // allocate.
        var link = new CountingLink();
        GameWorldClient.Instance.Connected(link);
        world.Hero(LocalRole);
        world.GameDL.DirX = FScalar.half;
        // Warm-up rounds, so that one-time allocations on the first calls stay out of the
        // measurement.
        for (int i = 0; i < 100; i++)
        {
            world.GameDL.SendMove(i);
            world.GameDL.BuildHeroMoveAction();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            world.GameDL.SendMove(i);
            world.GameDL.BuildHeroMoveAction();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The 100 warm-up sends and the 1,000 measured ones all reached the link, so the zero
        // above was not gained by skipping the send.
        Assert.Equal(1100, link.Count);
    }

    [Fact]
    public void The_room_s_heroes_by_role_go_into_the_world_digest()
    {
        // The digest is switched on for the whole process, so it is switched off again even when
        // the assertion fails.
        WorldDigest.Enable();
        try
        {
            ulong before = WorldDigest.Record();
            world.GameDL.AddHero(OtherRole, 1234);
            Assert.NotEqual(before, WorldDigest.Record());
        }
        finally
        {
            WorldDigest.Disable();
        }
    }

    /// <summary>
    /// Runs the component through its Lua binding. A nil argument is queued as null, and the three
    /// entries leave in one upload in the order the script queued them.
    /// </summary>
    [Fact]
    public void Scripts_see_the_component_s_operations_and_properties()
    {
        var hero = world.Hero(LocalRole);
        world.Actors.Scripts.Env.SetGlobal("G", world.GameDL);

        world.Actors.Scripts.Scripts.DoString("""
            G.DirX = FScalar.FromRaw(256)
            G:SendChoiceLingFu(4)
            G:AddUIInterfaceAction(9, LuaHelper.String2JsonValue('{"a":[1]}'))
            G:AddUIInterfaceAction(10, nil)
            G:SendUIInterface()
            Seen = { G.PlayerHero == G:GetHeroByRoleId(11), G.DirX == FScalar.FromRaw(256), G.ForwardCtx ~= nil, G:BuildMove() ~= nil }
            """);

        // Lua arrays start at 1, hence the range from 1 to 4.
        Assert.Equal(new object?[] { true, true, true, true }, Enumerable.Range(1, 4).Select(i => world.Actors.Lua($"Seen[{i}]")).ToArray());
        Assert.Equal(["[[3,4],[9,{\"a\":[1]}],[10,null]]"], world.UploadedTexts());
        Assert.Same(hero, world.GameDL.PlayerHero);
    }

    [Fact]
    public void The_joystick_writes_its_direction_into_the_current_room_each_rendered_frame()
    {
        var stick = new Engine.Core.GameObject("joystick").AddComponent<Client.Presentation.UIJoystick>();
        stick.mOffset = new System.Numerics.Vector2(0.6f, -0.8f);

        // Only DirX is awaited, and DirY is then read without running another frame, so the stick
        // must write both axes in the same frame.
        world.Actors.Scripts.RunUntil(() => world.GameDL.DirX == FScalar.FromFloat(0.6f));

        Assert.Equal(FScalar.FromFloat(-0.8f), world.GameDL.DirY);
    }

    // The player may steer by another way (a driver, the keys of another stick): a stick at rest writes nothing, and
    // writes when it is pushed and once more, zero, when it is let go.
    [Fact]
    public void An_idle_joystick_leaves_the_room_s_direction_and_writes_it_only_when_pushed_or_let_go()
    {
        var stick = new Engine.Core.GameObject("joystick").AddComponent<Client.Presentation.UIJoystick>();
        // A value that is not zero, because a resting stick that wrote its zero offset would
        // otherwise go unnoticed.
        world.GameDL.DirX = FScalar.FromFloat(0.25f);
        world.Actors.Scripts.Clock.RunFrames(3);
        var idle = world.GameDL.DirX;

        stick.mOffset = new System.Numerics.Vector2(0.6f, -0.8f);
        world.Actors.Scripts.RunUntil(() => world.GameDL.DirX == FScalar.FromFloat(0.6f));
        stick.mOffset = System.Numerics.Vector2.Zero;
        world.Actors.Scripts.RunUntil(() => world.GameDL.DirX == FScalar.zero);
        // Set after the release has been seen: if the stick went on writing zero, the next three
        // frames would wipe this 0.5.
        world.GameDL.DirY = FScalar.FromFloat(0.5f);
        world.Actors.Scripts.Clock.RunFrames(3);

        Assert.Equal(FScalar.FromFloat(0.25f), idle);
        Assert.Equal((FScalar.zero, FScalar.FromFloat(0.5f)), (world.GameDL.DirX, world.GameDL.DirY));
    }

    /// <summary>
    /// A link that reports itself connected, accepts every send and keeps only a count, so that it
    /// adds no allocation of its own to the measurement.
    /// </summary>
    private sealed class CountingLink : DLTcpClient
    {
        public int Count { get; private set; }

        public Action<bool>? ConnectEndHandler { get; set; }

        public Action? CloseHandler { get; set; }

        public ConsumeFunc? ConsumeHandler { get; set; }

        public TcpClientStatus Status => TcpClientStatus.Connected;

        public bool Connect(string hostName, int port, bool ssl) => throw new NotSupportedException("the counting link is open from the start");

        public bool Run() => true;

        public bool Send(ReadOnlySpan<byte> bytes)
        {
            Count++;
            return true;
        }

        public void Close()
        {
        }
    }
}
