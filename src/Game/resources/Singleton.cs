namespace Updater;

/// <summary>
/// The one instance of an updater class, made with T's parameterless constructor when the type is first used. It
/// takes no lock: the runtime runs a type's initialization once, so there is never a second instance. (The managers
/// outside the updater use the kit's locking <see cref="yvLockstep.Singleton{T}"/>.)
/// </summary>
public class Singleton<T>
    where T : class, new()
{
    private static readonly T _instance;

    // An explicit type initializer: the instance is made on the type's first use, not at some earlier moment.
    static Singleton() => _instance = new T();

    public static T Instance => _instance;
}
