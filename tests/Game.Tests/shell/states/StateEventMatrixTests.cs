using System.Text.RegularExpressions;
using Client.Core.Pool;
using Client.Core.Session;
using Client.Core.Table;
using Client.DungeonLink;
using DLProto;

namespace Client.Tests.Shell.States;

/// <summary>
/// Every event in every online state, each cell on a fresh world with a settled multi-player run double: what the
/// state says on the messenger, which state is current afterwards, and what reached the run.
/// </summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class StateEventMatrixTests
{
    private const string Logout = "Key_Logout, enter Login";
    private const string Offline = "offline True, ";

    // Columns: Login, ChooseRole, CreateRole, Hall, Dungeon, DeterministicLockstep. "" is an ignored event.
    private static readonly string[][] Matrix =
    [
        /* 0 StartDungeon */ ["", "", "", StartsRun, StartsRun, ""],
        /* 1 ContinueDungeon */ ["", "", "", StartsRun, "", ""],
        /* 2 SessionServerConnected */ ["connect tip closed", "", "", "", "", ""],
        /* 3 ConnectSessionServerFailed */ ["connect tip closed, screen tip G_ConnectSessionServerFailed", "", "", "", "", ""],
        /* 4 SessionServerDisconnected */ [Box, Box, Box, "", "", ""],
        /* 5 GameServerConnected */ ["", "", "", "Key_GameServerConnected", "Key_GameServerConnected", "Key_GameServerConnected"],
        /* 6 ConnectGameServerFailed */
        [
            "", "connect tip closed, screen tip G_ConnectGameServerFailed, " + Logout, "connect tip closed, screen tip G_ConnectGameServerFailed, enter Login",
            Offline + "connect tip G_RECONNECT, Key_GameServerConnectFailed", Offline + "Key_GameServerConnectFailed", Offline + "Key_GameServerConnectFailed",
        ],
        /* 7 GameServerDisconnected */
        [
            "", Box, Box, Offline + "connect tip G_RECONNECT, Key_GameServerDisconnected", Offline + "Key_GameServerDisconnected",
            ScriptsAsked,
        ],
        /* 8 ReconnectFailed */ ["Key_SdkLoginFail", Logout, Logout, Logout, Logout, Logout],
        /* 9 SyncPlayerEnd */ ["", "enter Hall", "enter Hall", "", "", ""],
        /* 10 GameSeverAttachEnd */ ["", "", "", "Key_PlayerAttachEnd", "Key_PlayerAttachEnd", "Key_PlayerAttachEnd"],
        /* 11 GameServerClientReplaced */ ["", "", "", "", "", ""],
        /* 12 GameWorldConnected */ ["", "", "", "run GameWorldConnected", "run GameWorldConnected", "run GameWorldConnected"],
        /* 13 ConnectGameWorldFailed */ ["", "", "", "run ConnectGameWorldFailed", "run ConnectGameWorldFailed", "run ConnectGameWorldFailed"],
        /* 14 GameWorldDisconnected */ ["", "", "", "run GameWorldDisconnected", "run GameWorldDisconnected", "run GameWorldDisconnected"],
        /* 15 GameWorldReconnectFailed */ ["", "", "", "", "", ""],
        /* 16 GameWorldAttachEnd */ ["", "", "", "run GameWorldAttachEnd", "run GameWorldAttachEnd", "run GameWorldAttachEnd"],
        /* 17 GameWorldClientReplaced */ ["", "", "", "run GameWorldClientReplaced", "run GameWorldClientReplaced", "run GameWorldClientReplaced"],
        /* 18 GameWorldFrame */ ["", "", "", "", "merged", "merged"],
    ];

    // The run is initialised from its setting, which the scripts give; this world has none, so the attempt is what shows.
    private const string StartsRun = "!";

    // The lockstep state asks the scripts' rule whether the run goes on without the game server.
    private const string ScriptsAsked = "!";

    private const string Box = "connect tip closed, offline False, box G_RECONNETMSG_0";

    private static readonly GameStateType[] Columns =
    [
        GameStateType.Login, GameStateType.ChooseRole, GameStateType.CreateRole, GameStateType.Hall, GameStateType.Dungeon, GameStateType.DeterministicLockstep,
    ];

    public static TheoryData<GameStateType, GameStateEvent, string> Cells()
    {
        var data = new TheoryData<GameStateType, GameStateEvent, string>();
        for (var e = 0; e < Matrix.Length; e++)
        {
            for (var c = 0; c < Columns.Length; c++)
            {
                data.Add(Columns[c], (GameStateEvent)e, Matrix[e][c]);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cells))]
    public void Each_event_in_each_state_does_what_its_cell_says(GameStateType state, GameStateEvent gameEvent, string expected)
    {
        using var world = new StateWorld();
        world.Enter(state);
        // The screen tips of the hall stay silent while a run exists, so only the run states get one.
        var run = state >= GameStateType.Hall ? world.Run(multi: true, settled: true) : null;
        var frames = ObjectPool<GameWorldFrameEventArgs>.Instance;
        var args = gameEvent switch
        {
            GameStateEvent.GameWorldFrame => frames.Spawn(),
            GameStateEvent.GameWorldAttachEnd => new GameWorldAttachEndEventArgs { Response = new AttachResponse() },
            _ => (GameStateEventArgs?)null,
        };
        if (args is GameWorldFrameEventArgs frame)
        {
            frame.Frame = new FramePacket();
            frame.Frame.Frames.Add(new FrameData { FrameIndex = 1, Actions = { new HeroAction { RoleId = 99 } } });
        }

        var before = world.DL.LocalFrame.HeroActions.Count;
        string? failure = null;
        try
        {
            world.Fsm.OnGameEvent(gameEvent, args);
        }
        catch (Exception e)
        {
            failure = e.Message;
        }
        finally
        {
            if (args is GameWorldFrameEventArgs pooled)
            {
                frames.Despawn(pooled);
            }
        }

        var seen = new List<string>(world.Heard);
        seen.AddRange((run?.Events ?? []).Select(e => "run " + e));
        if (world.DL.LocalFrame.HeroActions.Count > before)
        {
            seen.Add("merged");
        }

        expected = Regex.Replace(expected, "G_[A-Za-z_0-9]+", key => StringsMgr.GetString(key.Value));
        var outcome = failure is null ? string.Join(", ", seen) : "!" + failure;
        Assert.True(expected.StartsWith('!') ? outcome.StartsWith(expected, StringComparison.Ordinal) : outcome == expected, $"{state} / {gameEvent}: {outcome}");
        Assert.True(state == world.Current || expected.Contains("enter ", StringComparison.Ordinal), $"{state} / {gameEvent}: left for {world.Current}");
    }
}
