/*
 * Tests how a dungeon's template name becomes a run object. DungeonClassTable.Choose maps the name
 * to a DungeonClass, asking about the team only where the row needs it, and Create calls the maker
 * registered for that class. Further tests take the same path through the host's InitDungeon, and
 * the last ones check MultiPlayerTest, which answers the team question. The makers are static
 * state, so tests that replace or withdraw one rely on Dispose to register the standard set again.
 */
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Shell.Boot;
using Engine.Diagnostics;
using Client.Tests.Core.Script;
using Client.Tests.Shell;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Host;

[Collection(ScriptCollection.Name)]
public sealed class DungeonClassTableTests(SampleBundles bundles) : IDisposable
{
    /// <summary>
    /// Runs after failed tests too, so a withdrawn or replaced maker does not leak into the next
    /// one.
    /// </summary>
    public void Dispose() => DungeonTemplates.Register();

    /// <summary>
    /// The last column counts team questions. Null and unknown names fall back to GenericDungeon
    /// without asking. MultiPlayer without a team also falls back to it, but TowerWatching becomes
    /// SoloTowerWatching. Template names are not class names: MultiPlayerDungeon is a class, yet as
    /// a template it is unknown and gives the generic run.
    /// </summary>
    [Theory]
    [InlineData("Generic", false, DungeonClass.GenericDungeon, 0)]
    [InlineData("generic", false, DungeonClass.GenericDungeon, 0)]
    [InlineData("GENERIC", false, DungeonClass.GenericDungeon, 0)]
    [InlineData("NoSuchTemplate", true, DungeonClass.GenericDungeon, 0)]
    [InlineData(null, true, DungeonClass.GenericDungeon, 0)]
    [InlineData("soloworldboss", true, DungeonClass.SoloWorldBoss, 0)]
    [InlineData("TOWERCLIMBING", true, DungeonClass.TowerClimbing, 0)]
    [InlineData("MultiPlayer", true, DungeonClass.MultiPlayerDungeon, 1)]
    [InlineData("MultiPlayer", false, DungeonClass.GenericDungeon, 1)]
    [InlineData("TowerWatching", true, DungeonClass.TowerWatching, 1)]
    [InlineData("towerWATCHING", false, DungeonClass.SoloTowerWatching, 1)]
    [InlineData("pvpdungeon", true, DungeonClass.PvpDungeon, 0)]
    [InlineData("SoloFamilyBoss", true, DungeonClass.SoloFamilyBoss, 0)]
    [InlineData("unrealgate", true, DungeonClass.UnrealGate, 0)]
    [InlineData("RpgDungeon", true, DungeonClass.RpgDungeon, 0)]
    [InlineData("FamilyPvpDungeon", true, DungeonClass.FamilyPvpDungeon, 0)]
    [InlineData("BigWorldBossDungeon", true, DungeonClass.MultiPlayerDungeon, 1)]
    [InlineData("BigWorldBossDungeon", false, DungeonClass.GenericDungeon, 1)]
    [InlineData("FiveDeclineDungeon", true, DungeonClass.GenericDungeon, 0)]
    [InlineData("FiveDeclineXinMoDungeon", true, DungeonClass.GenericDungeon, 0)]
    [InlineData("KillDemonBossDungeon", true, DungeonClass.KillDemonDungeon, 0)]
    [InlineData("KillDemonPingTaiDungeon", true, DungeonClass.KillDemonDungeon, 0)]
    [InlineData("LEAGUEGAMEPVP", true, DungeonClass.LeagueGamePvpDungeon, 0)]
    [InlineData("LeagueGamePve", true, DungeonClass.LeagueGamePveDungeon, 0)]
    [InlineData("Pvp", true, DungeonClass.GenericDungeon, 0)]
    [InlineData("MultiPlayerDungeon", true, DungeonClass.GenericDungeon, 0)]
    public void A_template_takes_its_row_by_name_in_any_case_and_only_team_rows_ask_whether_the_team_plays(
        string? template, bool team, DungeonClass expected, int asked)
    {
        int questions = 0;

        // The question is passed as a delegate so that the table can skip it; the counter shows
        // whether it was called.
        var chosen = DungeonClassTable.Choose(template, () =>
        {
            questions++;
            return team;
        });

        Assert.Equal((expected, asked), (chosen, questions));
    }

    [Fact]
    public void Every_class_single_player_and_team_builds_its_own_run()
    {
        DungeonTemplates.Register();

        // A class without a maker yields null instead of throwing, so the comparison shows which
        // one is missing. It also requires each run type to be named exactly like its enum value.
        var built = Enum.GetValues<DungeonClass>().ToDictionary(c => c, c => DungeonClassTable.Create(c)?.GetType().Name);

        Assert.Equal(Enum.GetValues<DungeonClass>().ToDictionary(c => c, c => (string?)c.ToString()), built);
    }

    [Theory]
    [InlineData("MultiPlayer", "MultiPlayerDungeon")]
    [InlineData("TowerWatching", "TowerWatching")]
    [InlineData("BigWorldBossDungeon", "MultiPlayerDungeon")]
    public void A_team_template_whose_class_is_not_there_fails_the_run_naming_the_class(string template, string missing)
    {
        using var world = new DungeonScripts(bundles);
        // A null maker withdraws the class. The template is still matched to it, because the
        // stubbed team below counts 2 members, so the failure comes from building the run.
        DungeonClassTable.Register(Enum.Parse<DungeonClass>(missing), null);
        world.Run($"Team = {{ GetTeamMemberCount = function() return 2 end }} Dungeons[7] = {{ Id = 7, Name = 'D7', DungeonType = 6, DungeonTemplate = '{template}', Rooms = {{}}, Stages = {{ {{ ClearCount = 1 }} }} }}");
        world.DL.CurrentDungeonId = 7;

        Assert.False(world.DL.InitDungeon());

        Assert.True(world.Log.Contains(LogLevel.Error, "No run class " + missing + " is built for dungeon D7."));
        Assert.True(world.Log.Contains(LogLevel.Error, "Init dungeon D7 failed."));
        // A failed start must also clear the host: no current dungeon, and the id back at -1 from
        // 7.
        Assert.Equal((null, -1), (world.DL.CurrentDungeon, world.DL.CurrentDungeonId));
        DungeonTemplates.Register();
    }

    [Fact]
    public void The_host_builds_a_generic_template_s_run_with_its_generic_rooms()
    {
        using var world = new DungeonScripts(bundles);
        // The template is written in upper case to show that the host's own path ignores case as
        // well, not just a direct call to Choose.
        world.Run("Rooms.A = { Name = 'A', RoomTemplate = 'Generic' } Dungeons[5] = { Id = 5, Name = 'D5', DungeonType = 6, DungeonTemplate = 'GENERIC', Rooms = { 'A' }, Stages = { { ClearCount = 1 } } }");
        world.DL.CurrentDungeonId = 5;

        Assert.True(world.DL.InitDungeon());

        var dungeon = Assert.IsType<GenericDungeon>(world.DL.CurrentDungeon);
        Assert.IsType<GenericRoom>(dungeon.AllRooms["A"]);
        // The run is reset while its script world still exists; the using declaration disposes
        // that world afterwards.
        world.DL.ResetDungeon();
    }

    [Fact]
    public void A_registered_maker_replaces_the_class_s_run_and_a_withdrawn_one_builds_nothing()
    {
        DungeonClassTable.Register(DungeonClass.PvpDungeon, () => new PvpStandIn());
        Assert.IsType<PvpStandIn>(DungeonClassTable.Create(DungeonClass.PvpDungeon));

        DungeonClassTable.Register(DungeonClass.PvpDungeon, null);
        Assert.Null(DungeonClassTable.Create(DungeonClass.PvpDungeon));
    }

    /// <summary>
    /// Only the first result counts, so 3, 1 is a team. 1 is too few, 2.5 is no integer, and an
    /// empty body or a raised error is taken as no team instead of failing the caller.
    /// </summary>
    [Theory]
    [InlineData("return 2", true)]
    [InlineData("return 3, 1", true)]
    [InlineData("return 1", false)]
    [InlineData("return 2.5", false)]
    [InlineData("", false)]
    [InlineData("error('no team')", false)]
    public void The_team_plays_when_its_count_is_an_integer_above_one(string body, bool expected)
    {
        using var world = new DungeonScripts(bundles);
        world.Run($"Team = {{ GetTeamMemberCount = function() {body} end }}");

        Assert.Equal(expected, MultiPlayerTest.IsMultiPlayer());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_team_count_the_boot_settings_decide(bool forced)
    {
        // No Team table is set up here, so the answer has to come from the flag on the boot
        // object's GameInit.
        using var shell = new ShellWorld();
        shell.Add<GameInit>(ShellWorld.BootObject).forceMultiPlayer = forced;

        Assert.Equal(forced, MultiPlayerTest.IsMultiPlayer());
    }

    /// <summary>
    /// Adds nothing to the base run; its type alone tells the registered maker's result from the
    /// standard one.
    /// </summary>
    private sealed class PvpStandIn : RunDungeon;
}
