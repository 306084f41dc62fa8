using yvLockstep;

namespace Client.Combat.Sdf;

/// <summary>The dynamic obstacle shapes merged into the field for one movement step.</summary>
public partial class SDFMap
{
    private const int MaxShapes = 10;

    private readonly SDFGeometry?[] _sdfGeoms = new SDFGeometry?[MaxShapes];
    private int _sdfGeomCount;

    /// <summary>Drops every shape in effect, so that queries read the static image alone again.</summary>
    public void ClearSDFGeomCache()
    {
        Array.Clear(_sdfGeoms);
        _sdfGeomCount = 0;
    }

    /// <summary>
    /// Puts a shape into the next free slot when it counts for this player's movement (its own player id
    /// is 0 or the same); false when it does not or all slots are taken.
    /// </summary>
    internal bool TryAddSDFGeom(SDFGeometry geometry, uint playerId)
    {
        if (_sdfGeomCount >= MaxShapes || (geometry.PlayerId != 0 && geometry.PlayerId != playerId))
        {
            return false;
        }
        _sdfGeoms[_sdfGeomCount++] = geometry;
        return true;
    }

    // A union shape adds a wall; a subtracting one carves free space out of walls.
    private FScalar CombineShapes(FScalar d, FScalar x, FScalar y)
    {
        if (_sdfGeomCount == 0)
        {
            return d;
        }
        var world = new FVector2(x + m_SceneMin.x, y + m_SceneMin.y);
        for (int i = 0; i < _sdfGeomCount; i++)
        {
            SDFGeometry g = _sdfGeoms[i]!;
            FScalar d1 = ScaleToMap(g.Query(world));
            d = g.Operation == SDFFunction.OP.SUBSTRACT ? SDFFunction.opSubstract(d1, d) : SDFFunction.opUnion(d, d1);
        }
        return d;
    }
}
