using System.Runtime.CompilerServices;

namespace yvLockstep;

/// <summary>
/// The manifold of each body pair during one detection pass, so that a pair test finds or drops its manifold
/// without walking the whole manifold list. The pass opens it from the list and every manifold the pass adds or
/// drops goes through it, so a lookup gives what the walk would give: the pair's first manifold in list order.
/// A list that holds some pair twice (which only direct use of the pools can build) leaves it closed, and the
/// callers walk the list as before. Nothing ever enumerates it, so its hash order reaches no result.
/// </summary>
internal sealed class LManifoldIndex
{
    private readonly Dictionary<BodyPair, LPersistentManifold> _byPair = new();

    public bool IsOpen { get; private set; }

    public void Open(LList<LPersistentManifold> manifolds)
    {
        _byPair.Clear();
        IsOpen = true;
        for (int i = 0; i < manifolds.Count; i++)
        {
            LPersistentManifold manifold = manifolds[i];
            if (manifold.m_body0 != null && manifold.m_body1 != null &&
                !_byPair.TryAdd(new BodyPair(manifold.m_body0, manifold.m_body1), manifold))
            {
                Close();
                return;
            }
        }
    }

    public void Close()
    {
        IsOpen = false;
        _byPair.Clear();
    }

    public LPersistentManifold? Find(LRigidBody a, LRigidBody b) =>
        _byPair.TryGetValue(new BodyPair(a, b), out LPersistentManifold? manifold) ? manifold : null;

    public void Added(LPersistentManifold manifold) => _byPair.Add(new BodyPair(manifold.m_body0!, manifold.m_body1!), manifold);

    public void Removed(LRigidBody a, LRigidBody b) => _byPair.Remove(new BodyPair(a, b));

    /// <summary>A pair of bodies in either order.</summary>
    private readonly struct BodyPair(LRigidBody a, LRigidBody b) : IEquatable<BodyPair>
    {
        private readonly LRigidBody _a = a;
        private readonly LRigidBody _b = b;

        public bool Equals(BodyPair other) =>
            (_a == other._a && _b == other._b) || (_a == other._b && _b == other._a);

        public override bool Equals(object? obj) => obj is BodyPair other && Equals(other);

        public override int GetHashCode() => RuntimeHelpers.GetHashCode(_a) ^ RuntimeHelpers.GetHashCode(_b);
    }
}
