using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Player;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// The attribute set of one life. The numbers and the rules that combine them live in the set's own copy of the
/// script class "LifeAttribute"; every operation calls a function of that copy.
/// </summary>
public sealed class LifeAttribute : IDisposable
{
    public const string LuaClassName = "LifeAttribute";

    private const string JingJieField = "JingJie";
    private const string ElementField = "Element";

    /// <summary>The life that has loaded the owning record.</summary>
    public LLife? Life;

    private LuaTable? _luaTable;
    private LuaFunction? _applyAttrib;
    private LuaFunction? _removeAttrib;
    private LuaFunction? _recycle;
    private LuaFunction? _getMaxHP;
    private LuaFunction? _getMaxMP;
    private LuaFunction? _getValue;
    private string _copiedLuaTableName;
    private readonly LuaScriptMgr _host;
    private bool _disposed;

    public LifeAttribute()
    {
        (_host, _copiedLuaTableName, _luaTable) = ScriptClassCopy.Make(LuaClassName);
        _luaTable.Write("CSAttribute", this);
    }

    // A set made without a host never got a copy; one dropped undisposed hands its copy to the host's next frame.
    ~LifeAttribute() => _host?.DestroyCopiedTableLater(TakeCopiedName());

    /// <summary>The set's copy belongs to <paramref name="host"/>.</summary>
    internal bool MadeBy(LuaScriptMgr host) => ReferenceEquals(_host, host);

    /// <summary>The private copy of the script class.</summary>
    public LuaTable luaTable => _luaTable ?? throw Disposed();

    public int JingJie
    {
        get => (int)(luaTable.Get<long?>(JingJieField) ?? 0);
        set => luaTable.Write(JingJieField, value);
    }

    public int Element
    {
        get => (int)(luaTable.Get<long?>(ElementField) ?? 0);
        set => luaTable.Write(ElementField, value);
    }

    /// <summary>Sets the realm and element and hands the attributes, as a script table of type to value, to "Init".</summary>
    public void Init(int jingJie, int element, IReadOnlyDictionary<ushort, LuaLong> magicAttribs)
    {
        JingJie = jingJie;
        Element = element;
        if (magicAttribs.Count == 0)
        {
            // A monster's set starts empty: the script gets a new table without a handle made and let go here.
            luaTable.InvokeMethod(nameof(Init), default(LuaFreshTable));
        }
        else
        {
            using var attribs = luaTable.Env.NewTable();
            foreach (var (type, value) in magicAttribs)
            {
                attribs.Set((long)type, value);
            }

            luaTable.InvokeMethod(nameof(Init), attribs);
        }

        // Taken now rather than at the first read: a projectile's first hit on a newly born monster asks for its
        // value, and the read would be a cost of the fight's steady frames instead of the birth's.
        _getValue ??= luaTable.ReadSharedFunction(nameof(GetValue));
    }

    public void ApplyAttrib(MagicAttrib attrib) => ApplyAttrib(attrib.attribType, attrib.value);

    public void ApplyAttrib(ushort type, LuaLong value) => Cached(ref _applyAttrib, nameof(ApplyAttrib)).Run(luaTable, type, value);

    public void RemoveAttrib(MagicAttrib attrib) => RemoveAttrib(attrib.attribType, attrib.value);

    public void RemoveAttrib(ushort type, LuaLong value) => Cached(ref _removeAttrib, nameof(RemoveAttrib)).Run(luaTable, type, value);

    public void Recycle() => Cached(ref _recycle, nameof(Recycle)).Run(luaTable);

    public LuaLong GetMaxHP() => Cached(ref _getMaxHP, nameof(GetMaxHP)).Invoke<LuaTable, LuaLong>(luaTable);

    public LuaLong GetMaxMP() => Cached(ref _getMaxMP, nameof(GetMaxMP)).Invoke<LuaTable, LuaLong>(luaTable);

    // The type goes as an int, the same script integer, so that it is not boxed on every read.
    public LuaLong GetValue(ushort type) => Cached(ref _getValue, nameof(GetValue)).InvokeForLong(luaTable, (int)type);

    public void PrintAllAttr() => ScriptClassCopy.Function(luaTable, nameof(PrintAllAttr)).Call(luaTable);

    public void Dirty(ushort type) => ScriptClassCopy.Function(luaTable, nameof(Dirty)).Call(luaTable, type);

    /// <summary>Once: forgets the life and the function handles, lets go of the copy's handle and destroys the copy.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Life = null;
        _luaTable?.Dispose();

        (_applyAttrib, _removeAttrib, _recycle, _getMaxHP, _getMaxMP, _getValue, _luaTable) = (null, null, null, null, null, null, null);
        var copiedName = TakeCopiedName();
        if (!string.IsNullOrWhiteSpace(copiedName))
        {
            _host.DestroyCopiedTable(copiedName);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// For the finalizer of a record dropped undisposed: the copy's "CSAttribute" keeps this set reachable, so it is
    /// never collected by itself; the host disposes it in its next frame instead.
    /// </summary>
    internal void DisposeLater() => _host.DisposeLater(this);

    // Whoever takes the name destroys the copy: the main thread's Dispose or, for a set collected undisposed, the host.
    private string TakeCopiedName() => Interlocked.Exchange(ref _copiedLuaTableName, string.Empty);

    // Each operation looks its function up the first time and keeps it: a later change in the copy is not seen. The
    // handles are the environment's, one per function, which every copy of the class shares.
    private LuaFunction Cached(ref LuaFunction? handle, string name) => handle ??= ScriptClassCopy.SharedFunction(luaTable, name);

    private ObjectDisposedException Disposed() => new(nameof(LifeAttribute), "the attribute set has been disposed");
}
