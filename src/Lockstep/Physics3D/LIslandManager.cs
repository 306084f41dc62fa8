namespace yvLockstep;

public struct LUnionFindElment
{
    /// <summary>The parent element; for a root its own index; after sorting, the island id.</summary>
    public int m_id;

    /// <summary>The size of the set while uniting; after the tags are stored, the body's index in the world's list.</summary>
    public int m_sz;

    public LUnionFindElment(int id, int sz)
    {
        m_id = id;
        m_sz = sz;
    }

    public override readonly string ToString() => $"{m_id}, {m_sz}";
}

/// <summary>Disjoint sets of movable bodies, with path halving and no balancing: a merged set keeps q's root.</summary>
public sealed class LUnionFind
{
    public readonly LList<LUnionFindElment> m_Elements = new();

    public void reset(int n)
    {
        m_Elements.Clear();
        for (int i = 0; i < n; i++)
        {
            m_Elements.Add(new LUnionFindElment(i, 1));
        }
    }

    public int getNumElements() => m_Elements.Count;

    public LUnionFindElment getElement(int index) => m_Elements[index];

    public void SetElementSZ(int index, int value)
    {
        LUnionFindElment element = m_Elements[index];
        element.m_sz = value;
        m_Elements[index] = element;
    }

    public int find(int x)
    {
        while (x != m_Elements[x].m_id)
        {
            LUnionFindElment element = m_Elements[x];
            element.m_id = m_Elements[element.m_id].m_id;
            m_Elements[x] = element;
            x = element.m_id;
        }

        return x;
    }

    public void unite(int p, int q)
    {
        int i = find(p), j = find(q);
        if (i == j)
        {
            return;
        }

        LUnionFindElment root = m_Elements[i];
        root.m_id = j;
        m_Elements[i] = root;
        LUnionFindElment merged = m_Elements[j];
        merged.m_sz += m_Elements[i].m_sz;
        m_Elements[j] = merged;
    }

    /// <summary>Every element takes its root as id, then a stable exchange sort by id keeps index order within an island.</summary>
    public void sortIslands()
    {
        for (int i = 0; i < m_Elements.Count; i++)
        {
            LUnionFindElment element = m_Elements[i];
            element.m_id = find(i);
            m_Elements[i] = element;
        }

        StableExchangeSort(m_Elements, static e => e.m_id);
    }

    /// <summary>
    /// Orders the list by key, keeping list order among equal keys: what an exchange sort gives, in n log n. Each
    /// item is sorted by its key and then its old place, so no two sort keys are equal and the result is unique.
    /// </summary>
    internal static void StableExchangeSort<T>(LList<T> list, Func<T, int> key)
    {
        int n = list.Count;
        long[] order = StableSortScratch<T>.Order(n);
        T[] items = StableSortScratch<T>.Items(n);
        for (int i = 0; i < n; i++)
        {
            items[i] = list[i];
            order[i] = (long)key(items[i]) << 32 | (uint)i;
        }

        Array.Sort(order, 0, n);
        for (int i = 0; i < n; i++)
        {
            list[i] = items[(int)(uint)order[i]];
        }

        Array.Clear(items, 0, n);
    }

    /// <summary>The sort's buffers per item type, grown to the longest list seen and kept.</summary>
    private static class StableSortScratch<T>
    {
        private static long[] _order = new long[64];
        private static T[] _items = new T[64];

        public static long[] Order(int n) => _order.Length >= n ? _order : _order = new long[Math.Max(n, _order.Length * 2)];

        public static T[] Items(int n) => _items.Length >= n ? _items : _items = new T[Math.Max(n, _items.Length * 2)];
    }
}

/// <summary>
/// Partitions the movable bodies into islands connected by manifolds (static bodies never join or bridge
/// them), puts an island to sleep or wakes it as a whole, and hands each awake island to the solver.
/// </summary>
public sealed class LIslandManager
{
    public static bool ms_bSplite = true;

    public readonly LList<LPersistentManifold> m_IslandManifold = new();
    public readonly LList<LPersistentManifold> m_ManifoldTemp = new();
    public readonly LUnionFind m_UnionFind = new();
    public readonly LList<LRigidBody> m_islandBodies = new();

    public void UpdateActivationState()
    {
        LList<LRigidBody> bodies = LPhysics3D.GetAllRigidbody();
        int count = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            LRigidBody body = bodies[i];
            if (!body.m_bStatic)
            {
                body.m_isLandTag = count++;
            }

            body.m_companionId = -1;
        }

        m_UnionFind.reset(count);
        findUnions();
    }

    public void findUnions()
    {
        LList<LPersistentManifold> manifolds = LPhysics3D.GetPhysicsManifold();
        for (int i = 0; i < manifolds.Count; i++)
        {
            UniteBodies(manifolds[i]);
        }
    }

    /// <summary>Joins the islands of a manifold's two bodies when both are present and movable.</summary>
    public void UniteBodies(LPersistentManifold manifold)
    {
        LRigidBody? a = manifold.m_body0, b = manifold.m_body1;
        if (a != null && b != null && !a.m_bStatic && !b.m_bStatic)
        {
            m_UnionFind.unite(a.m_isLandTag, b.m_isLandTag);
        }
    }

    public void storeIslandActivationState()
    {
        LList<LRigidBody> bodies = LPhysics3D.GetAllRigidbody();
        int n = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            LRigidBody body = bodies[i];
            if (body.m_bStatic)
            {
                body.m_companionId = -2;
                body.m_isLandTag = -1;
                continue;
            }

            body.m_isLandTag = m_UnionFind.find(n);
            m_UnionFind.SetElementSZ(n, i);
            body.m_companionId = -1;
            n++;
        }
    }

    public static int getIslandId(LPersistentManifold manifold)
    {
        LRigidBody? a = manifold.m_body0;
        if (a != null && a.m_isLandTag >= 0)
        {
            return a.m_isLandTag;
        }

        return manifold.m_body1?.m_isLandTag ?? -1;
    }

    public void BuildIslands()
    {
        m_IslandManifold.Clear();
        m_UnionFind.sortIslands();
        LList<LRigidBody> bodies = LPhysics3D.GetAllRigidbody();
        int numElements = m_UnionFind.getNumElements();
        for (int start = 0; start < numElements;)
        {
            int islandId = m_UnionFind.getElement(start).m_id;
            int end = start;
            while (end < numElements && m_UnionFind.getElement(end).m_id == islandId)
            {
                end++;
            }

            bool allSleeping = true;
            for (int i = start; i < end; i++)
            {
                LRigidBody body = bodies[m_UnionFind.getElement(i).m_sz];
                int state = body.m_activationState1;
                if (body.m_isLandTag == islandId &&
                    (state == (int)LFActionFlag.ACTIVE_TAG || state == (int)LFActionFlag.DISABLE_DEACTIVATION))
                {
                    allSleeping = false;
                }
            }

            for (int i = start; i < end; i++)
            {
                LRigidBody body = bodies[m_UnionFind.getElement(i).m_sz];
                if (body.m_isLandTag != islandId)
                {
                    continue;
                }

                if (allSleeping)
                {
                    body.setActivationState((int)LFActionFlag.ISLAND_SLEEPING);
                }
                else if (body.m_activationState1 == (int)LFActionFlag.ISLAND_SLEEPING)
                {
                    body.setActivationState((int)LFActionFlag.WANTS_DEACTIVATION);
                    body.setDeactivationTime(FDouble.zero);
                }
            }

            start = end;
        }

        LList<LPersistentManifold> manifolds = LPhysics3D.GetPhysicsManifold();
        for (int i = 0; i < manifolds.Count; i++)
        {
            LPersistentManifold manifold = manifolds[i];
            LRigidBody? a = manifold.m_body0, b = manifold.m_body1;
            bool awake = (a != null && a.m_activationState1 != (int)LFActionFlag.ISLAND_SLEEPING) ||
                (b != null && b.m_activationState1 != (int)LFActionFlag.ISLAND_SLEEPING);
            if (awake && ms_bSplite)
            {
                m_IslandManifold.Add(manifold);
            }
        }
    }

    public void BuildAndProcessIslands()
    {
        if (!ms_bSplite)
        {
            LPhysics3D.SolveGroup(LPhysics3D.GetAllRigidbody(), LPhysics3D.GetPhysicsManifold());
            return;
        }

        BuildIslands();
        LUnionFind.StableExchangeSort(m_IslandManifold, getIslandId);
        int numElements = m_UnionFind.getNumElements();
        LList<LRigidBody> bodies = LPhysics3D.GetAllRigidbody();
        int next = 0;
        for (int start = 0; start < numElements;)
        {
            int islandId = m_UnionFind.getElement(start).m_id;
            m_islandBodies.Clear();
            bool sleeping = true;
            int end = start;
            for (; end < numElements && m_UnionFind.getElement(end).m_id == islandId; end++)
            {
                LRigidBody body = bodies[m_UnionFind.getElement(end).m_sz];
                m_islandBodies.Add(body);
                if (body.isActive())
                {
                    sleeping = false;
                }
            }

            // Islands come in ascending id and the manifolds are sorted by island id, so this island's
            // manifolds are the next run of the list.
            m_ManifoldTemp.Clear();
            while (next < m_IslandManifold.Count && getIslandId(m_IslandManifold[next]) < islandId)
            {
                next++;
            }

            for (; next < m_IslandManifold.Count && getIslandId(m_IslandManifold[next]) == islandId; next++)
            {
                m_ManifoldTemp.Add(m_IslandManifold[next]);
            }

            if (!sleeping)
            {
                LPhysics3D.SolveGroup(m_islandBodies, m_ManifoldTemp);
            }

            start = end;
        }
    }
}
