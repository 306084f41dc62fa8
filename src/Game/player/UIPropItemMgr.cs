using System.Numerics;
using Engine.Core;

namespace Client.Player;

/// <summary>The pool of item icon widgets lent to windows.</summary>
public sealed class UIPropItemMgr
{
    public static UIPropItemMgr Instance { get; } = new();

    public UIPropItem? GetPropItem(object window, Transform parent, Vector3 localPosition, string name, string layerName, bool perTick) =>
        throw new NotSupportedException("item icon widgets are not part of this build yet");
}
