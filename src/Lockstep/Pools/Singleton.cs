namespace yvLockstep;

/// <summary>
/// One process-wide instance of T, created on first access under T's own lock. The managers of the kit and of the game
/// derive from it; only the updater's classes keep their own lock-free <c>Updater.Singleton</c>.
/// </summary>
public class Singleton<T>
    where T : class, new()
{
    private static readonly object _lock = new();
    private static T? _instance;

    public static T Instance
    {
        get
        {
            T? instance = Volatile.Read(ref _instance);
            if (instance is not null)
            {
                return instance;
            }

            lock (_lock)
            {
                instance = _instance;
                if (instance is null)
                {
                    instance = Create();
                    Volatile.Write(ref _instance, instance);
                }

                return instance;
            }
        }
    }

    // new T() reports a constructor's failure wrapped; callers should see the failure itself.
    private static T Create()
    {
        try
        {
            return new T();
        }
        catch (System.Reflection.TargetInvocationException wrapped) when (wrapped.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(wrapped.InnerException).Throw();
            throw;
        }
    }
}
