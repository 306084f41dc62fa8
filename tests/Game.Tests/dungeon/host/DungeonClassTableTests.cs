using Client.Dungeon.Host;
using Client.Shell;
using Client.Tests.Script;
using Client.Tests.Shell;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Host;

[Collection(ScriptCollection.Name)]
public sealed class DungeonClassTableTests(SampleBundles bundles) : IDisposable
{
    public void Dispose()
    {
        DungeonClassTable.Register(DungeonClass.GenericDungeon, null);
        DungeonClassTable.Register(DungeonClass.MultiPlayerDungeon, null);
    }

    [Theory]
    [InlineData("Generic", false, DungeonClass.GenericDungeon, 0)]
    [InlineData("generic", false, DungeonClass.GenericDungeon, 0)]
    [InlineData("GENERIC", false, DungeonClass.GenericDungeon, 0)]
    [InlineData("NoSuchTemplate", true, DungeonClass.GenericDungeon, 0)]
    [InlineData(null, true, DungeonClass.GenericDungeon, 0)]
    [InlineData("soloworldboss", true, DungeonClass.SoloWorldBoss, 0)]
    [InlineData("MultiPlayer", true, DungeonClass.MultiPlayerDungeon, 1)]
    [InlineData("MultiPlayer", false, DungeonClass.GenericDungeon, 1)]
    [InlineData("TowerWatching", true, DungeonClass.TowerWatching, 1)]
    [InlineData("towerWATCHING", false, DungeonClass.SoloTowerWatching, 1)]
    [InlineData("BigWorldBossDungeon", true, DungeonClass.MultiPlayerDungeon, 1)]
    [InlineData("BigWorldBossDungeon", false, DungeonClass.GenericDungeon, 1)]
    [InlineData("FiveDeclineXinMoDungeon", true, DungeonClass.GenericDungeon, 0)]
    [InlineData("KillDemonPingTaiDungeon", true, DungeonClass.KillDemonDungeon, 0)]
    [InlineData("LeagueGamePve", true, DungeonClass.LeagueGamePveDungeon, 0)]
    public void A_template_takes_its_row_by_name_in_any_case_and_only_team_rows_ask_whether_the_team_plays(
        string? template, bool team, DungeonClass expected, int asked)
    {
        int questions = 0;

        var chosen = DungeonClassTable.Choose(template, () =>
        {
            questions++;
            return team;
        });

        Assert.Equal((expected, asked), (chosen, questions));
    }

    [Fact]
    public void A_class_without_a_maker_builds_the_generic_run_and_without_that_nothing_is_built()
    {
        Assert.Throws<NotSupportedException>(() => DungeonClassTable.Create(DungeonClass.PvpDungeon));

        DungeonClassTable.Register(DungeonClass.GenericDungeon, () => new GenericStandIn());
        DungeonClassTable.Register(DungeonClass.MultiPlayerDungeon, () => new TeamStandIn());

        Assert.IsType<GenericStandIn>(DungeonClassTable.Create(DungeonClass.PvpDungeon));
        Assert.IsType<TeamStandIn>(DungeonClassTable.Create(DungeonClass.MultiPlayerDungeon));
    }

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
        using var shell = new ShellWorld();
        shell.Add<GameInit>(ShellWorld.BootObject).forceMultiPlayer = forced;

        Assert.Equal(forced, MultiPlayerTest.IsMultiPlayer());
    }

    private sealed class GenericStandIn : RunDungeon;

    private sealed class TeamStandIn : RunDungeon;
}
