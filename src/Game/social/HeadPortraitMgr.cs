using Client.Resources;
using Engine.Core;

namespace Client.Social;

/// <summary>
/// The head portraits and their frames, beside the chat hub. The portraits and the frame table's reader are not built,
/// so it only fetches the frames' bundle.
/// </summary>
public sealed class HeadPortraitMgr : Behaviour
{
    public const string HeadFrameBundle = "ui/headportraitframe";

    public static HeadPortraitMgr? Instance { get; private set; }

    /// <summary>Held for the life of the manager, so that the frames stay loaded.</summary>
    public BundleRequest? HeadFrameRequest { get; private set; }

    public void LoadHeadFrameBundle() => HeadFrameRequest = SocialBundles.Request(HeadFrameBundle, this);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
