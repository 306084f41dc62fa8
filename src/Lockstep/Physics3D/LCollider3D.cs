namespace yvLockstep;

public enum Collider3DType
{
    Sphere = 0,
    Box = 1,
    Capusle = 2,
    Convex = 3,
    Max = 4,
}

/// <summary>
/// A shape of the 3D world on a logic object. It remembers which colliders it touched in the last two
/// steps and turns the world's per-step touching results into trigger enter, stay and exit calls on
/// every behaviour of its object. It takes part in the world while it is enabled.
/// </summary>
public abstract class LCollider3D : LBehavior, ISupportShape3D
{
    public enum TouchingState
    {
        JustTouching = 0,
        WasTouching = 1,
        IsTouching = 2,
    }

    public struct Touching
    {
        public LCollider3D other;
        public TouchingState state;

        public Touching(LCollider3D other, TouchingState state)
        {
            this.other = other;
            this.state = state;
        }
    }

    // Sized for a body in a pile up front, so that a freshly built collider's first touches do not grow the lists.
    private const int TouchingCapacity = 8;

    public LList<Touching> m_touchings = new(TouchingCapacity);
    public LList<Touching> m_touchingsTemp = new(TouchingCapacity);
    public LooseGrid3D.Cell3D? cell;
    public LRigidBody? m_RididBody;

    /// <summary>The body this collider drives, or null for a collider without dynamics.</summary>
    public LRigidBody? rigidBody
    {
        get => m_RididBody;
        set
        {
            m_RididBody = value;
            value?.SyncFromTransform();
        }
    }

    /// <summary>The farthest point of the shape along the direction, in its local frame, offset not included.</summary>
    public virtual FDVector3 GetSupportVertexLocal(FDVector3 direction) => FDVector3.zero;

    public abstract FScalar GetRadius();

    public abstract Collider3DType GetCollider3DType();

    /// <summary>The world-space axis-aligned box as centre and half extent.</summary>
    public abstract void GetBounds(out FVector3 center, out FVector3 extent);

    /// <summary>
    /// The radius of a sphere around the object's position that holds the shape with or without its
    /// centre offset and in any rotation; rounded up.
    /// </summary>
    public abstract FScalar GetBoundingRadius();

    protected static FScalar LengthRoundedUp(FVector3 v) => FScalar.FromRaw(FMath.SqrtRaw(v.sqrMagnitudeRaw) + 1);

    /// <summary>
    /// A copy touches nothing yet and sits in no cell: sharing the original's lists and cell would make both
    /// write one touching list, and the copy would never be filed into the grid at the original's position.
    /// </summary>
    public override LComponent Clone()
    {
        var copy = (LCollider3D)base.Clone();
        copy.m_touchings = new LList<Touching>(TouchingCapacity);
        copy.m_touchingsTemp = new LList<Touching>(TouchingCapacity);
        copy.cell = null;
        return copy;
    }

    public override void OnEnable() => LPhysics3D.AddCollider(this);

    public override void OnDisable()
    {
        LPhysics3D.RemoveCollider(this);
        m_touchings.Clear();
    }

    // Destruction does not disable the components: without this the world would keep stepping a collider whose object is gone.
    public override void OnDestroy() => OnDisable();

    /// <summary>The world position of the shape's centre: the offset is added without rotating it.</summary>
    public FVector3 WorldCenter(FVector3 offset) => m_gameObject!.transform3d.position + offset;

    public void ClearTouching()
    {
        for (int i = 0; i < m_touchings.Count; i++)
        {
            m_touchings[i] = new Touching(m_touchings[i].other, TouchingState.WasTouching);
        }
    }

    public void AddTouching(LCollider3D other)
    {
        for (int i = 0; i < m_touchings.Count; i++)
        {
            if (m_touchings[i].other == other)
            {
                m_touchings[i] = new Touching(other, TouchingState.IsTouching);
                return;
            }
        }

        m_touchings.Add(new Touching(other, TouchingState.JustTouching));
    }

    /// <summary>Reports this step's changes, then forgets the pairs that stopped touching.</summary>
    public void ResolveTouching()
    {
        m_touchingsTemp.Clear();
        for (int i = 0; i < m_touchings.Count; i++)
        {
            m_touchingsTemp.Add(m_touchings[i]);
        }

        int ownLayer = m_gameObject!.layer;
        for (int i = 0; i < m_touchingsTemp.Count; i++)
        {
            Touching touching = m_touchingsTemp[i];
            switch (touching.state)
            {
                case TouchingState.JustTouching:
                    TriggerEnter(touching.other);
                    break;
                case TouchingState.WasTouching:
                    TriggerExit(touching.other);
                    break;
                case TouchingState.IsTouching:
                    if (LPhysics3D.IsLayerTriggerStay(ownLayer, touching.other.m_gameObject!.layer))
                    {
                        TriggerStay(touching.other);
                    }

                    break;
            }
        }

        for (int i = m_touchings.Count - 1; i >= 0; i--)
        {
            if (m_touchings[i].state == TouchingState.WasTouching)
            {
                m_touchings.RemoveAt(i);
            }
        }
    }

    public void TriggerEnter(LCollider3D other)
    {
        LList<LBehavior> behaviors = m_gameObject!.behaviors;
        for (int i = 0; i < behaviors.Count; i++)
        {
            behaviors[i].OnTriggerEnter3D(other);
        }
    }

    public void TriggerStay(LCollider3D other)
    {
        LList<LBehavior> behaviors = m_gameObject!.behaviors;
        for (int i = 0; i < behaviors.Count; i++)
        {
            behaviors[i].OnTriggerStay3D(other);
        }
    }

    public void TriggerExit(LCollider3D other)
    {
        LList<LBehavior> behaviors = m_gameObject!.behaviors;
        for (int i = 0; i < behaviors.Count; i++)
        {
            behaviors[i].OnTriggerExit3D(other);
        }
    }

    /// <summary>Sizes change the bounds, so the world must re-file the collider.</summary>
    protected void ShapeChanged() => m_gameObject?.MarkColliderDirty3D();
}
