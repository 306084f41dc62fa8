using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// The delegates that stand for script functions added to the actors' events and filters, one per function, so that
/// a script removes what it added by handing the same function again, and a function added to several actors is one
/// delegate on each. An entry lasts only while a subscription uses it: the remove of its last subscription drops it,
/// and so does the next add once nothing holds its delegate any more (its actors were destroyed and collected
/// without a remove) or its script state has ended. A dropped entry gives its function back.
/// </summary>
internal static class ScriptListeners
{
    private static readonly List<Entry> _entries = new();

    /// <summary>The entries of a script state's functions that are still in use, after dropping those that are not.</summary>
    internal static int CountIn(LuaEnv env)
    {
        Prune();
        return _entries.Count(e => e.Function.Env == env);
    }

    /// <summary>A callback without arguments.</summary>
    public static Action For(LuaFunction function) => () => function.Call();

    /// <summary>A callback with one argument, handed to the script function.</summary>
    public static Action<T> For<T>(LuaFunction function) => arg => function.Call(arg);

    /// <summary>A damage filter: the script function's result is the damage passed on.</summary>
    public static Func<LuaLong, LuaLong> Filter(LuaFunction function) => damage => function.Invoke<LuaLong, LuaLong>(damage);

    /// <summary>
    /// The delegate to add to <paramref name="member"/> of <paramref name="target"/> for the function: the one it
    /// already has, or one made by <paramref name="make"/>. The function is kept by its entry or given back here.
    /// </summary>
    public static T Subscribe<T>(object target, string member, LuaFunction function, Func<LuaFunction, T> make)
        where T : Delegate
    {
        Prune();
        if (Find<T>(function, out var listener) is { } entry)
        {
            function.Dispose();
        }
        else
        {
            listener = make(function);
            entry = new Entry(function, listener);
            _entries.Add(entry);
        }

        entry.Add(target, member);
        return listener!;
    }

    /// <summary>
    /// The delegate to take off <paramref name="member"/> of <paramref name="target"/>, or none when the function was
    /// not added there. The entry goes with its last subscription. The caller keeps and disposes <paramref name="function"/>.
    /// </summary>
    public static T? Unsubscribe<T>(object target, string member, LuaFunction function)
        where T : Delegate
    {
        if (Find<T>(function, out var listener) is not { } entry || !entry.Remove(target, member))
        {
            return null;
        }

        if (!entry.InUse)
        {
            Drop(entry);
        }

        return listener;
    }

    private static Entry? Find<T>(LuaFunction function, out T? listener)
        where T : Delegate
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.Function.Env == function.Env && entry.Listener.TryGetTarget(out var known) && known is T typed && entry.Function.Equals(function))
            {
                listener = typed;
                return entry;
            }
        }

        listener = null;
        return null;
    }

    private static void Prune()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (!_entries[i].InUse)
            {
                Drop(_entries[i]);
            }
        }
    }

    private static void Drop(Entry entry)
    {
        _entries.Remove(entry);
        entry.Function.Dispose();
    }

    /// <summary>
    /// One function's delegate, held weakly so that the actors' events alone keep it, and where it was added; the
    /// actors are held weakly too, so that the entry never keeps one alive.
    /// </summary>
    private sealed class Entry(LuaFunction function, Delegate listener)
    {
        private readonly List<(WeakReference<object> Target, string Member)> _subscriptions = new();

        public LuaFunction Function { get; } = function;

        public WeakReference<Delegate> Listener { get; } = new(listener);

        public bool InUse
        {
            get
            {
                if (Function.Env.IsDisposed || !Listener.TryGetTarget(out _))
                {
                    return false;
                }

                _subscriptions.RemoveAll(s => !s.Target.TryGetTarget(out _));
                return _subscriptions.Count > 0;
            }
        }

        public void Add(object target, string member) => _subscriptions.Add((new WeakReference<object>(target), member));

        public bool Remove(object target, string member)
        {
            int at = _subscriptions.FindIndex(s => s.Member == member && s.Target.TryGetTarget(out var held) && ReferenceEquals(held, target));
            if (at < 0)
            {
                return false;
            }

            _subscriptions.RemoveAt(at);
            return true;
        }
    }
}
