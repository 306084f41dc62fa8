using yvLockstep;

namespace Client.Combat.Sdf;

/// <summary>The dynamic obstacle shapes merged into the field for one movement step.</summary>
public partial class SDFMap
{
    private const int MaxShapes = 10;

    private readonly SDFGeometry?[] m_SDFGeoms = new SDFGeometry?[MaxShapes];
    private int m_SDFGeomCount;

    /// <summary>Drops every shape in effect, so that queries read the static image alone again.</summary>
    public void ClearSDFGeomCache()
    {
        Array.Clear(m_SDFGeoms);
        m_SDFGeomCount = 0;
    }

    /// <summary>
    /// Puts a shape into the next free slot when it counts for this player's movement (its own player id
    /// is 0 or the same); false when it does not or all slots are taken.
    /// </summary>
    internal bool TryAddSDFGeom(SDFGeometry geometry, uint playerId)
    {
        if (m_SDFGeomCount >= MaxShapes || (geometry.PlayerId != 0 && geometry.PlayerId != playerId))
        {
            return false;
        }
        m_SDFGeoms[m_SDFGeomCount++] = geometry;
        return true;
    }

    // A union shape adds a wall; a subtracting one carves free space out of walls.
    private FScalar CombineShapes(FScalar d, FScalar x, FScalar y)
    {
        if (m_SDFGeomCount == 0)
        {
            return d;
        }
        var world = new FVector2(x + m_SceneMin.x, y + m_SceneMin.y);
        for (int i = 0; i < m_SDFGeomCount; i++)
        {
            SDFGeometry g = m_SDFGeoms[i]!;
            FScalar d1 = ScaleToMap(g.Query(world));
            d = g.Operation == SDFFunction.OP.SUBSTRACT ? SDFFunction.opSubstract(d1, d) : SDFFunction.opUnion(d, d1);
        }
        return d;
    }
}
