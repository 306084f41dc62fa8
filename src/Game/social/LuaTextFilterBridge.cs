using System.Globalization;
using Client.Core.Script.Binding;

namespace Client.Social;

/// <summary>
/// The script filter "LuaTextFilter" as the remote path calls it. The general proxy would hand the callback over as
/// an opaque handle the script cannot call, so it goes over as a <see cref="ScriptCallback"/>.
/// </summary>
internal sealed class LuaTextFilterBridge(LuaTable table) : ITextFilter, ILuaTableBridge
{
    public LuaTable Table { get; } = table ?? throw new ArgumentNullException(nameof(table));

    public int RequestFilter(string userId, string text, Action<int, string> callback)
    {
        var results = Table.CallMethod(nameof(RequestFilter), userId, text, ScriptCallback.Of(callback));
        return results is [long id, ..] && id is >= int.MinValue and <= int.MaxValue
            ? (int)id
            : throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "{0}.{1} returned {2}, not a request id.", TextFilterManager.ScriptFilterName, nameof(RequestFilter),
                results.Length == 0 ? "nothing" : results[0]?.ToString() ?? "nil"));
    }

    public void CancelRequestFilter(int requestId) => Table.InvokeMethod(nameof(CancelRequestFilter), requestId);

    public override bool Equals(object? obj) => obj is LuaTextFilterBridge other && Table.Equals(other.Table);

    public override int GetHashCode() => Table.GetHashCode();
}
