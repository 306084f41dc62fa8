using Client.Core.Script.Binding;

namespace Client.Social;

/// <summary>A moderation path that replaces the remote one as a whole: the script filter "LuaTextFilter" implements it.</summary>
[LuaTableBridge(typeof(LuaTextFilterBridge))]
public interface ITextFilter
{
    int RequestFilter(string userId, string text, Action<int, string> callback);

    void CancelRequestFilter(int requestId);
}
