using Engine.Core;

namespace Client.Core.Script;

/// <summary>One filling of a parent: its children as they were at the start, and the next one to reuse.</summary>
internal sealed class ListFilling
{
    private readonly Transform _parent;
    private readonly Type _kind;
    private readonly Func<Component?> _make;
    private readonly int _childCount;
    private int _next;

    public ListFilling(Transform parent, Type kind, Func<Component?> make)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _parent = parent;
        _kind = kind;
        _make = make;
        _childCount = parent.ChildCount;
    }

    /// <summary>
    /// The next child's item, activated, or a new one. A reused child must carry the kind; a new one without it
    /// leaves its place empty.
    /// </summary>
    public Component? Next()
    {
        if (_next >= _childCount)
        {
            return _make();
        }

        var child = _parent.GetChild(_next++).GameObject;
        var item = child.GetComponent(_kind)
            ?? throw new InvalidOperationException($"'{child.Transform.GetPath()}' has no {_kind.Name} to fill the list with");
        child.SetActive(true);
        return item;
    }

    public void DeactivateSurplus()
    {
        for (var i = _next; i < _childCount; i++)
        {
            _parent.GetChild(i).GameObject.SetActive(false);
        }
    }
}
