namespace yvLockstep;

/// <summary>
/// A record the world keeps in one of its pools. The mark says whether it sits in its pool now, so giving it
/// back a second time is refused at once instead of by searching the pool.
/// </summary>
public abstract class LPooled
{
    internal bool m_inPool;
}
