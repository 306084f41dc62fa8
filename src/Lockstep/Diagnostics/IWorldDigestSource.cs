namespace yvLockstep;

/// <summary>
/// A component whose simulated fields go into the world digest. It writes every field that two
/// clients must agree on, as raw values, in a fixed order; view-only fields stay out.
/// </summary>
public interface IWorldDigestSource
{
    void WriteDigest(WorldDigestWriter writer);
}
