namespace yvLockstep;

/// <summary>An object that an <see cref="InstancePool{T}"/> hands out and takes back.</summary>
public interface IPoolable
{
    void OnAwakenFromPool();

    void OnReturnToPool();
}
