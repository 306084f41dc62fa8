using Client.Resources;

namespace Client.Social;

/// <summary>The speech bubbles of chat lines. The client shows no chat line, so it only fetches the bubbles' bundle.</summary>
public sealed class ChatBubbleMgr
{
    public const string BubbleBundle = "ui/chatbubbles";

    public static ChatBubbleMgr Instance { get; } = new();

    /// <summary>Held so that the bubbles stay loaded; a second load replaces it.</summary>
    public BundleRequest? BubbleRequest { get; private set; }

    public void LoadBubbleBundle() => BubbleRequest = SocialBundles.Request(BubbleBundle, this);
}
