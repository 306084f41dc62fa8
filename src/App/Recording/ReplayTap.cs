using Client.Dungeon.Host;
using LocalPlayer = Client.Player.Player;

namespace App.Recording;

/// <summary>
/// Feeds a recording in place of the player: each local frame's actions of the local player are replaced by the
/// recorded ones of the same place in the run. A run that parts from the recording (another frame index, more frames
/// than recorded) is noted as the failure and gets no recorded actions from then on.
/// </summary>
public sealed class ReplayTap(RunRecording recording) : ILocalFrameTap
{
    private int _next;

    public string? Failure { get; private set; }

    /// <summary>Whether every recorded frame has been fed.</summary>
    public bool Done => _next == recording.Frames.Count;

    public void OnLocalFrame(GameDLSyncFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (Failure is not null)
        {
            return;
        }

        if (_next >= recording.Frames.Count)
        {
            Failure = $"the run goes on past the recording's {recording.Frames.Count} local frames";
            return;
        }

        var recorded = recording.Frames[_next];
        if (recorded.FrameIndex != frame.frameIndex)
        {
            Failure = $"local frame {_next} of the run has index {frame.frameIndex}, and the recording's has {recorded.FrameIndex}";
            return;
        }

        _next++;
        var role = LocalPlayer.me.RoleId;
        frame.HeroActions.RemoveAll(a => a.RoleId == role);
        foreach (var action in recorded.Actions)
        {
            frame.HeroActions.Add(action.ToAction(role));
        }
    }
}
