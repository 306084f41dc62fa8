using Client.Core.Messenger;
using Client.Dungeon.Host;
using DLProto;
using LocalPlayer = Client.Player.Player;

namespace App.Recording;

/// <summary>
/// Keeps the last run as the player played it: from each run's start it records the local player's part of every
/// local frame, and at the run's settlement writes the recording over the file, so the file always holds one whole
/// run. It changes nothing in the frames it sees.
/// </summary>
public sealed class RunRecorder : ILocalFrameTap, IDisposable
{
    /// <summary>The file name of the last run's recording in the user data folder.</summary>
    public const string FileName = "last-run.recording";

    private const string SettledEvent = "SettleDungeonEntered";

    private readonly string _file;
    private readonly Callback _onStarted;
    private readonly Callback<int> _onSettled;
    private readonly List<RecordedFrame> _frames = [];
    private RunRecording? _run;
    private GameClientDL? _host;

    public RunRecorder(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        _file = file;
        _onStarted = OnStarted;
        _onSettled = OnSettled;
        Messenger.AddListener(GameClientDL.DungeonInitedEvent, _onStarted);
        Messenger<int>.AddListener(SettledEvent, _onSettled);
    }

    public string File => _file;

    public void OnLocalFrame(GameDLSyncFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (_run is null)
        {
            return;
        }

        var role = LocalPlayer.me.RoleId;
        var actions = new List<RecordedAction>();
        foreach (var action in frame.HeroActions)
        {
            if (action.RoleId == role && action.ActionType is HeroActionType.Move or HeroActionType.Uiinterface)
            {
                actions.Add(RecordedAction.Of(action));
            }
        }

        _frames.Add(new RecordedFrame(_frames.Count, frame.frameIndex, actions));
    }

    public void Dispose()
    {
        Messenger.RemoveListener(GameClientDL.DungeonInitedEvent, _onStarted);
        Messenger<int>.RemoveListener(SettledEvent, _onSettled);
        if (_host?.LocalFrameTap == this)
        {
            _host.LocalFrameTap = null;
        }
    }

    // The host is asked for only once a run starts: making it earlier would read its seeds from the clock too early.
    private void OnStarted()
    {
        var host = GameClientDL.Instance;
        host.LocalFrameTap ??= this;
        _host = host;
        _frames.Clear();
        _run = new RunRecording(host.CurrentDungeonId, LocalPlayer.me.RoleId, LocalPlayer.me.RoleName, host.RunClockTicks, host.DungeonRngInitState, host.DungeonRngInitSeq, _frames);
    }

    private void OnSettled(int dungeonId)
    {
        if (_run is not { } run)
        {
            return;
        }

        _run = null;
        (run with { Frames = _frames.ToArray() }).Write(_file);
    }
}
