using Engine.Core;
using yvLockstep;

namespace Client.Core.Collections;

/// <summary>A parameterless listener; its delegate target, if any, decides whether it is still wanted.</summary>
public delegate void CustomHandler();

public abstract class GenericHandlerBase
{
    public abstract void RemoveInvalideListeners();

    public abstract void Clear();

    /// <summary>
    /// A listener is stale once the object it is bound to is gone: a destroyed engine object, a logic behaviour no
    /// longer on a logic object, or a logic object the logic world no longer knows.
    /// </summary>
    protected static bool Invalide(object? target) => target switch
    {
        null => false,
        EngineObject engineObject => engineObject.IsDestroyed,
        LBehavior behavior => behavior.gameObject is null,
        LGameObject gameObject => LObject.FindGameObjectByInstanceID(gameObject.GetInstanceID()) is null,
        _ => false,
    };
}

/// <summary>
/// A multicast event that forgets listeners whose target object is gone before every emit. The listener list is
/// replaced as a whole, so an emit in progress keeps the list it started with and concurrent adds are not lost.
/// </summary>
public sealed class GenericHandler : GenericHandlerBase
{
    private CustomHandler? _handler;

    /// <summary>Adding a listener that is already held moves it to the end, so each listener is held once.</summary>
    public event CustomHandler Handler
    {
        add => Replace(current => (CustomHandler?)Delegate.Combine(Delegate.Remove(current, value), value));
        remove => Replace(current => (CustomHandler?)Delegate.Remove(current, value));
    }

    public static GenericHandler operator +(GenericHandler handler, CustomHandler listener)
    {
        handler.Handler += listener;
        return handler;
    }

    public static GenericHandler operator -(GenericHandler handler, CustomHandler listener)
    {
        handler.Handler -= listener;
        return handler;
    }

    /// <summary>Calls the remaining listeners in order; a throwing listener ends the emit and its error goes on.</summary>
    public void Emit()
    {
        if (Volatile.Read(ref _handler) is null)
        {
            return;
        }

        RemoveInvalideListeners();
        Volatile.Read(ref _handler)?.Invoke();
    }

    public override void RemoveInvalideListeners()
    {
        var current = Volatile.Read(ref _handler);
        if (current is null)
        {
            return;
        }

        foreach (var listener in current.GetInvocationList())
        {
            if (Invalide(listener.Target))
            {
                Handler -= (CustomHandler)listener;
            }
        }
    }

    public override void Clear()
    {
        var current = Volatile.Read(ref _handler);
        if (current is null)
        {
            return;
        }

        foreach (var listener in current.GetInvocationList())
        {
            Handler -= (CustomHandler)listener;
        }
    }

    private void Replace(Func<CustomHandler?, CustomHandler?> change)
    {
        while (true)
        {
            var current = Volatile.Read(ref _handler);
            if (ReferenceEquals(Interlocked.CompareExchange(ref _handler, change(current), current), current))
            {
                return;
            }
        }
    }
}
