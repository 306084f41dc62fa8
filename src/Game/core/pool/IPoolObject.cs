namespace Client.Core.Pool;

/// <summary>An object that an <see cref="ObjectPool{T}"/> keeps for reuse.</summary>
public interface IPoolObject
{
    /// <summary>Resets the object for its next user; called when it goes back to its pool.</summary>
    void Recycle();
}
