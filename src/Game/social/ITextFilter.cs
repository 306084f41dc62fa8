namespace Client.Social;

/// <summary>A moderation path that replaces the remote one as a whole: the script filter "LuaTextFilter" implements it.</summary>
public interface ITextFilter
{
    int RequestFilter(string userId, string text, Action<int, string> callback);

    void CancelRequestFilter(int requestId);
}
