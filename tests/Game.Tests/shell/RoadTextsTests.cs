/*
 * Checks that each text key used between start-up and the hall has exactly one non-empty text in
 * the packaged string table.
 */
using Client.Shell.LoginRoad;
using Client.Shell.States;

namespace Client.Tests.Shell;

/// <summary>The texts the road from start-up to the hall shows, as the sample string table gives them.</summary>
public sealed class RoadTextsTests
{
    /// <summary>
    /// Keys that the client exposes as constants are taken from there, so changing a constant also
    /// changes what is looked up.
    /// </summary>
    public static TheoryData<string> Keys() => new(
        LoadConfigState.LoadingTip, LoadNtModuleState.LoadingTip, "G_Connecting", "G_RECONNECT", ReconnectManager.FailedText,
        ReconnectManager.ReplacedText, "G_ConnectSessionServerFailed", "G_ConnectGameServerFailed", "G_GameServerConnectedInDungeon",
        "G_GameServerDisconnectedInDungeon", "G_LOGIN_RESULT_PLAYER_COUNT_LIMIT", "G_LOGIN_RESULT_GAMESERVER_NOT_READY",
        "G_LOGIN_RESULT_GAMESERVER_IS_FULL", "G_LOGIN_RESULT_ROLE_IN_EXCHANGE", "G_LOGIN_RESULT_UNKNOWN", "G_STR_PLAYERNAME_FILTER",
        "G_STR_PLAYERNAME_EXIST", "FAIL_REASON_OVER_MAX_ROLE_PER_GATEWAY", "FAIL_REASON_CAMP_FORBID");

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_text_of_the_road_has_its_row(string key)
    {
        // The first two lines are skipped as they hold no texts. A lookup accepts repeated keys
        // and gives an empty sequence for an unknown one, so a missing, blank or doubly filled row
        // fails at the assertion instead of throwing here.
        var rows = File.ReadAllLines(Path.Combine(Repository.Content, "settings", "stringtable.txt"))
            .Skip(2)
            .Select(line => line.Split('\t'))
            .ToLookup(cells => cells[0], cells => cells.Length > 1 ? cells[1] : string.Empty, StringComparer.Ordinal);

        Assert.Single(rows[key], text => text.Length > 0);
    }
}
