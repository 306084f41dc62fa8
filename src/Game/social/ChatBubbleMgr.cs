using Client.Resources;

namespace Client.Social;

/// <summary>The speech bubbles of chat lines. The client shows no chat line, so it only fetches the bubbles' bundle.</summary>
public sealed class ChatBubbleMgr
{
    public const string BubbleBundle = "ui/chatbubbles";

    /// <summary>The task group of the bubble settings.</summary>
    public const ushort GroupId = 4087;

    /// <summary>The task id of the chosen bubble within <see cref="GroupId"/>.</summary>
    public const ushort BubbleUsedTaskId = 1;

    public const int DefaultBubbleId = 1;

    public static ChatBubbleMgr Instance { get; } = new();

    /// <summary>Held so that the bubbles stay loaded; a second load replaces it.</summary>
    public BundleRequest? BubbleRequest { get; private set; }

    /// <summary>The player's chosen bubble; the default while none is chosen.</summary>
    public static int UsedBubbleId => UsedBubbleIdOf(Player.Player.me);

    /// <summary>The chosen bubble of a player record: its task value, or the default when that is 0.</summary>
    internal static int UsedBubbleIdOf(Player.Player player)
    {
        var value = (int)player.mTaskValue.GetTaskValue(GroupId, BubbleUsedTaskId);
        return value == 0 ? DefaultBubbleId : value;
    }

    public void LoadBubbleBundle() => BubbleRequest = SocialBundles.Request(BubbleBundle, this);
}
