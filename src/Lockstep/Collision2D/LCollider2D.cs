namespace yvLockstep;

public enum Collider2DType
{
    Circle = 0,
    Box = 1,
}

/// <summary>
/// A shape of a logic object in the 2D collision world. It registers itself while enabled, carries
/// the touching list from which the world raises trigger callbacks, and answers exact shape
/// queries. Its centre is the object's position plus the centre offset turned with the object, so
/// queries, bounds and contact detection all see the shape in the same place.
/// </summary>
public abstract class LCollider2D : LBehavior
{
    // Sized for a few touches up front, so that a collider's first touches in a running scene do not allocate.
    internal LList<Touching> m_touchings = new(TouchingCapacity);
    internal LList<Touching> m_Resolveing = new(TouchingCapacity);
    internal LList<Touching> m_OnDisable = new();
    internal LooseGrid2D.Cell? cell;

    private const int TouchingCapacity = 8;

    /// <summary>Handle for an outside collision back end; the kit has none and only stores it.</summary>
    public long m_NativeCollider;

    public int m_NativeBindId = -1;

    public enum TouchingState
    {
        JustTouching = 0,
        WasTouching = 1,
        IsTouching = 2,
    }

    public abstract FVector2 GetPos();

    public abstract FScalar GetRadius();

    public abstract FVector2 GetSize();

    public abstract Collider2DType GetCollider2DType();

    public abstract FVector2 ClosestPointOnBounds(FVector2 position);

    public abstract FVector2 GetNearestNormal(FVector2 position);

    public abstract void GetBounds(out FVector2 center, out FVector2 extent);

    public abstract bool OverlapCircle(FVector2 center, FScalar radius);

    public abstract bool OverlapBox(FVector2 center, FVector2 halfExtent, FVector2 rotation);

    public abstract bool OverlapSector(FVector2 secCenter, FVector2 secDir, FVector2 secDirVertical, FVector2 VTLeftOutPoint, FVector2 VTLeftInPoint, FScalar secRadiusOut, FScalar secRadiusIn, FScalar cosHalfTheta);

    public abstract bool Raycast(FVector2 origin, FVector2 direction, out FScalar t);

    public abstract bool CircleCast(FVector2 origin, FVector2 direction, FScalar radius, out FScalar t);

    /// <summary>Touching lines and a centre mark; the shapes add their outlines.</summary>
    public virtual void DebugDraw(LDebugDraw TDraw, int nFlag)
    {
        FVector2 pos = GetPos();
        if ((nFlag & (int)LDebugDrawFlag.ColliderTouching) != 0)
        {
            uint color = LDebugDraw.GetColorby((int)LDebugDrawFlag.ColliderTouching);
            FScalar markRadius = FScalar.FromFloat(0.2f);
            for (int i = 0; i < m_touchings.Count; i++)
            {
                FVector2 otherPos = m_touchings[i].other.GetPos();
                TDraw.DrawLine(pos, otherPos, color);
                TDraw.DebugDrawCircle(pos, markRadius, color, 6);
                TDraw.DebugDrawCircle(otherPos, markRadius, color, 6);
            }
        }

        if ((nFlag & (int)LDebugDrawFlag.Collider) != 0)
        {
            TDraw.DebugDrawCircle(pos, FScalar.FromFloat(0.1f), LDebugDraw.GetColorby((int)LDebugDrawFlag.Collider), 3);
        }
    }

    public override void OnEnable()
    {
        LPhysics2D.AddCollider2D(this);
        m_touchings.Clear();
    }

    /// <summary>Leaves the world and ends every touch at once: own Exit first, then the other's, per touch.</summary>
    public override void OnDisable()
    {
        LPhysics2D.RemoveCollider2D(this);
        if (m_touchings.Count == 0)
        {
            return;
        }

        m_OnDisable.Clear();
        for (int i = 0; i < m_touchings.Count; i++)
        {
            m_OnDisable.Add(m_touchings[i]);
        }

        for (int i = 0; i < m_OnDisable.Count; i++)
        {
            m_OnDisable[i].other.RemoveTouching(this);
        }

        m_touchings.Clear();
        for (int i = 0; i < m_OnDisable.Count; i++)
        {
            LCollider2D other = m_OnDisable[i].other;
            TriggerExit(other);
            other.TriggerExit(this);
        }
    }

    public override void OnDestroy() => OnDisable();

    /// <summary>The shared part of a reused collider's reset; it left the world in OnDestroy.</summary>
    protected void ResetColliderForReuse()
    {
        m_touchings.Clear();
        m_Resolveing.Clear();
        m_OnDisable.Clear();
        cell = null;
        m_NativeCollider = 0;
        m_NativeBindId = -1;
    }

    /// <summary>A copy starts outside the world, with its own lists.</summary>
    public override LComponent Clone()
    {
        var copy = (LCollider2D)base.Clone();
        copy.m_touchings = new LList<Touching>(TouchingCapacity);
        copy.m_Resolveing = new LList<Touching>(TouchingCapacity);
        copy.m_OnDisable = new LList<Touching>();
        copy.cell = null;
        return copy;
    }

    /// <summary>True only for a touch that began in an earlier frame and still lasts.</summary>
    public bool IsTouching(LCollider2D another)
    {
        for (int i = 0; i < m_touchings.Count; i++)
        {
            if (ReferenceEquals(m_touchings[i].other, another))
            {
                return m_touchings[i].state == TouchingState.IsTouching;
            }
        }

        return false;
    }

    /// <summary>Only an outside collision back end would take the collider's data; the kit has none.</summary>
    public void SetNativeData()
    {
    }

    public void TriggerEnter(LCollider2D other)
    {
        if (other.m_gameObject is null || m_gameObject is null)
        {
            return;
        }

        var behaviors = m_gameObject.behaviors;
        for (int i = 0; i < behaviors.Count; i++)
        {
            Game.GuardedTriggerEnter(behaviors[i], other);
        }
    }

    public void TriggerStay(LCollider2D other)
    {
        if (other.m_gameObject is null || m_gameObject is null)
        {
            return;
        }

        var behaviors = m_gameObject.behaviors;
        for (int i = 0; i < behaviors.Count; i++)
        {
            Game.GuardedTriggerStay(behaviors[i], other);
        }
    }

    public void TriggerExit(LCollider2D other)
    {
        if (other.m_gameObject is null || m_gameObject is null)
        {
            return;
        }

        var behaviors = m_gameObject.behaviors;
        for (int i = 0; i < behaviors.Count; i++)
        {
            Game.GuardedTriggerExit(behaviors[i], other);
        }
    }

    internal void AddTouching(LCollider2D other)
    {
        for (int i = 0; i < m_touchings.Count; i++)
        {
            if (ReferenceEquals(m_touchings[i].other, other))
            {
                m_touchings[i] = new Touching(other, TouchingState.IsTouching);
                return;
            }
        }

        m_touchings.Add(new Touching(other, TouchingState.JustTouching));
    }

    internal void RemoveTouching(LCollider2D other)
    {
        for (int i = 0; i < m_touchings.Count; i++)
        {
            if (ReferenceEquals(m_touchings[i].other, other))
            {
                m_touchings.RemoveAt(i);
                return;
            }
        }
    }

    internal void ClearTouching()
    {
        for (int i = 0; i < m_touchings.Count; i++)
        {
            m_touchings[i] = new Touching(m_touchings[i].other, TouchingState.WasTouching);
        }
    }

    /// <summary>
    /// Raises this collider's callbacks from a copy of its touching list (callbacks may change the
    /// list), then drops the touches that were not confirmed in this frame.
    /// </summary>
    internal void ResolveTouching()
    {
        m_Resolveing.Clear();
        for (int i = 0; i < m_touchings.Count; i++)
        {
            m_Resolveing.Add(m_touchings[i]);
        }

        for (int i = 0; i < m_Resolveing.Count; i++)
        {
            Touching touching = m_Resolveing[i];
            LCollider2D other = touching.other;
            switch (touching.state)
            {
                case TouchingState.IsTouching:
                    if (m_gameObject is not null && other.m_gameObject is not null && LPhysics2D.IsLayerTriggerStay(m_gameObject.layer, other.m_gameObject.layer))
                    {
                        TriggerStay(other);
                    }

                    break;
                case TouchingState.WasTouching:
                    TriggerExit(other);
                    break;
                case TouchingState.JustTouching:
                    TriggerEnter(other);
                    break;
            }
        }

        int kept = 0;
        for (int i = 0; i < m_touchings.Count; i++)
        {
            if (m_touchings[i].state != TouchingState.WasTouching)
            {
                m_touchings[kept++] = m_touchings[i];
            }
        }

        m_touchings.RemoveRange(kept, m_touchings.Count - kept);
    }

    /// <summary>The object's position plus the centre offset turned with the object.</summary>
    protected FVector2 OffsetPosition(FVector2 offset)
    {
        var t = m_gameObject!.transform;
        return t.position + LPhysics2D.RotateCenter(t, offset);
    }

    protected void MarkDirty() => m_gameObject?.MarkColliderDirty2D();

    public readonly struct Touching
    {
        public readonly LCollider2D other;
        public readonly TouchingState state;

        public Touching(LCollider2D other, TouchingState state)
        {
            this.other = other;
            this.state = state;
        }
    }
}
