/*
 * Copies the manager's used head frames and portrait textures, with the objects holding them, into
 * two lists that are cleared and refilled in place at intervals.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using EngineTime = Engine.Loop.Time;

namespace Client.Social;

/// <summary>For inspection by hand: the frames and portrait textures in use and what holds them, refreshed every 5 s of game time.</summary>
public sealed class HeadPortraitResReview : Behaviour
{
    public const float mIntervalTime = 5f;

    /// <summary>
    /// Negative infinity makes the first difference infinite, so the first step that finds a
    /// manager refreshes at once.
    /// </summary>
    private double _lastRefreshTime = double.NegativeInfinity;

    public List<ReviewHeadFrame> ReviewHeadFrameList { get; } = [];

    public List<ReveiwPortraitRes> ReveiwPortraitResList { get; } = [];

    protected override void FixedUpdate()
    {
        // The comparison is strict: after a refresh at 10 s, 15 s still waits. Without a manager
        // the time is not stamped and the old lists stay.
        if (EngineTime.Elapsed - _lastRefreshTime <= mIntervalTime || HeadPortraitMgr.Instance is not { } manager)
        {
            return;
        }

        _lastRefreshTime = EngineTime.Elapsed;
        ReviewHeadFrameList.Clear();
        ReviewHeadFrameList.AddRange(manager.GetUsedHeadFrames().Select(p => new ReviewHeadFrame(p.Key, p.Value)));
        ReveiwPortraitResList.Clear();
        ReveiwPortraitResList.AddRange(manager.GetAllPortraitResInfo().Select(p => new ReveiwPortraitRes(p.Key, p.Value)));
    }

    public sealed record ReviewHeadFrame(int HeadFrameId, List<GameObject> HeadFrameObjs);

    public sealed record ReveiwPortraitRes(Texture PortraitTex, List<UITexture> HoldObjs);
}
