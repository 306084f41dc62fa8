using Client.Combat;
using Client.Core.Pool;
using Client.Core.Script;
using Client.DungeonLink;
using DLProto;
using yvLockstep;
using LocalPlayer = Client.Player.Player;

namespace Client.Dungeon.Host;

/// <summary>
/// The frame feed: one local frame per logic tick with the local move and the other players' merged actions, the
/// dungeon server's frames from their pool, and the three callbacks the lockstep engine calls for every frame.
/// </summary>
public sealed partial class GameClientDL
{
    private readonly GameDLSyncFrame _localFrame = new();

    /// <summary>The one local frame, which the host pushes every tick.</summary>
    internal GameDLSyncFrame LocalFrame => _localFrame;

    /// <summary>Sees every local frame before it is pushed; none by default.</summary>
    public ILocalFrameTap? LocalFrameTap { get; set; }

    /// <summary>
    /// One logic tick of a played room, after the links were pumped: pushes the local frame and runs the due frames
    /// inside the script host's simulation guard, then moves <see cref="LocalFrameIndex"/> on. A paused room makes no
    /// frame in a single-player run; in a multi-player run the others' frames go on. False when the current dungeon
    /// has no current room: the lockstep state then hands the tick back to the dungeon state.
    /// </summary>
    public bool LockstepTick()
    {
        if (CurrentDungeon is not { CurrentRoom: { } room } dungeon)
        {
            return false;
        }

        if (room.IsPaused && !dungeon.IsMultiMode)
        {
            return true;
        }

        var env = LuaScriptMgr.Instance?.GlobalLuaEnv
            ?? throw new InvalidOperationException("dungeon frames run inside the script host's simulation guard, and no script host is running");
        PushLocalFrames();
        using (env.Simulation())
        {
            LockStepManager.Update();
        }

        LocalFrameIndex++;
        return true;
    }

    /// <summary>Pushes this tick's local frame: the actions merged since the last one, the local move, then the local clicks.</summary>
    public void PushLocalFrames()
    {
        var gameDL = CurrentGameDL(nameof(PushLocalFrames));
        _localFrame.frameIndex = LocalFrameIndex;
        _localFrame.Type = GameDLSyncFrame.FrameType.Local;
        _localFrame.HeroActions.Add(gameDL.BuildHeroMoveAction());
        gameDL.TakeLocalUIActions(_localFrame.HeroActions);
        LocalFrameTap?.OnLocalFrame(_localFrame);
        LockStepManager.PushSyncFrame(_localFrame);
    }

    /// <summary>
    /// Pushes one pooled server frame per frame of the packet. The frames keep copies of the actions: the packet goes
    /// back to its pool when its handler returns, while a frame may stay queued.
    /// </summary>
    public void PushServerFrames(FramePacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var pool = ObjectPool<GameDLSyncFrame>.Instance;
        for (int i = 0; i < packet.Frames.Count; i++)
        {
            var data = packet.Frames[i];
            var frame = pool.Spawn();
            frame.HeroActions.Clear();
            frame.frameIndex = data.FrameIndex;
            frame.Type = GameDLSyncFrame.FrameType.Server;
            for (int j = 0; j < data.Actions.Count; j++)
            {
                frame.HeroActions.Add(data.Actions[j].Clone());
            }

            LockStepManager.PushSyncFrame(frame);
        }
    }

    /// <summary>
    /// Appends copies of the other players' actions to the local frame; the server's frame indexes are not used, so
    /// they run in the next local frame that executes.
    /// </summary>
    public void MergeServerFrames(FramePacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        uint localRole = LocalPlayer.me.RoleId;
        for (int i = 0; i < packet.Frames.Count; i++)
        {
            var actions = packet.Frames[i].Actions;
            for (int j = 0; j < actions.Count; j++)
            {
                var action = actions[j];
                if (action.RoleId != localRole)
                {
                    _localFrame.HeroActions.Add(action.Clone());
                }
            }
        }
    }

    /// <summary>Uploads the local move and pending entries of a connected multi-player run, then applies the frame's actions.</summary>
    private void OnExecuteSyncFrame(SyncFrame frame)
    {
        var dungeon = CurrentDungeon ?? throw new InvalidOperationException("a frame executed without a current dungeon");
        var gameDL = CurrentGameDL(nameof(OnExecuteSyncFrame));
        if (dungeon.IsMultiMode && GameWorldClient.InstanceOrNone?.Status == ConnectionStatus.Connected)
        {
            gameDL.SendMove(frame.frameIndex);
            gameDL.SendUIInterface();
        }

        if (frame is GameDLSyncFrame syncFrame)
        {
            gameDL.ExecuteHeroActions(syncFrame.HeroActions);
        }
    }

    /// <summary>After every simulated frame: the dungeon's state machine while it plays, then the scripts' dungeon hook.</summary>
    private void OnLockstepUpdate()
    {
        var dungeon = CurrentDungeon ?? throw new InvalidOperationException("a frame was simulated without a current dungeon");
        if (dungeon.IsPlaying)
        {
            dungeon.OnGameUpdate();
        }

        LuaScriptMgr.Instance?.GameDLUpdate();
    }

    /// <summary>Every frame leaving the lockstep engine comes here emptied; server frames go back to their pool, the local frame stays.</summary>
    private void OnRecycleSyncFrame(SyncFrame? frame)
    {
        if (frame is not GameDLSyncFrame syncFrame)
        {
            return;
        }

        syncFrame.HeroActions.Clear();
        if (syncFrame.Type == GameDLSyncFrame.FrameType.Server)
        {
            ObjectPool<GameDLSyncFrame>.Instance.Despawn(syncFrame);
        }
    }

    private LGameDL CurrentGameDL(string step) =>
        CurrentDungeon?.CurrentRoom?.GameDL
        ?? throw new InvalidOperationException(step + " needs the current room's game component, and no room of the current dungeon has one");
}
