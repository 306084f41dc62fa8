using Client.Combat;
using Client.Dungeon.Host;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using DLProto;
using yvLockstep;

namespace Client.Tests.Dungeon.Host;

/// <summary>
/// The host on the engine's headless host over an <see cref="UplinkWorld"/>: a run whose current room has its game
/// component, the local player as role 11, a dungeon link that records what it carries, and a running frame driver.
/// </summary>
public sealed class FeedWorld : IDisposable
{
    public FeedWorld(SampleBundles bundles, bool multi)
    {
        Uplink = new UplinkWorld(bundles, multi);
        LockStepManager.Play();
    }

    public UplinkWorld Uplink { get; }

    public GameClientDL Feed => Uplink.Actors.DL;

    public GameDLSyncFrame LocalFrame => Feed.LocalFrame;

    public List<string> KitLog => Uplink.Actors.KitLog;

    public static FramePacket Packet(params (int FrameIndex, HeroAction[] Actions)[] frames)
    {
        var packet = new FramePacket();
        foreach (var (frameIndex, actions) in frames)
        {
            var data = new FrameData { FrameIndex = frameIndex };
            data.Actions.Add(actions);
            packet.Frames.Add(data);
        }

        return packet;
    }

    /// <summary>Runs the due frames as the lockstep state does, inside the script host's simulation guard.</summary>
    public void RunFrames()
    {
        using (Uplink.Actors.Scripts.Env.Simulation())
        {
            LockStepManager.Update();
        }
    }

    public void Dispose() => Uplink.Dispose();
}
