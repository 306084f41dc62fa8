namespace yvLockstep;

/// <summary>
/// A component that a pooled logic object keeps between its lives. <see cref="ResetForReuse"/> puts every field back
/// to what a new instance holds (storage such as list capacity may stay), so that nothing of one life reaches the next.
/// </summary>
public interface IReusableComponent
{
    void ResetForReuse();
}
