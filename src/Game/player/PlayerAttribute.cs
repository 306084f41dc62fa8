using Engine.Diagnostics;
using Google.Protobuf.Collections;
using Kprotocol;

namespace Client.Player;

/// <summary>The local player's attribute map: unsigned 16-bit attribute ids to 64-bit values.</summary>
public sealed class PlayerAttribute
{
    public Dictionary<ushort, long> MagicAttribs { get; } = new();

    /// <summary>
    /// Sets every named attribute; the others keep their values. An id that does not fit 16 bits is refused rather
    /// than cut, which would overwrite the attribute whose id its low bits happen to name.
    /// </summary>
    public void InitMagicAttributes(RepeatedField<KMagicAttrib> attribs)
    {
        foreach (var attrib in attribs)
        {
            if (attrib.AttribType is < 0 or > ushort.MaxValue)
            {
                Log.Error("Attribute id {0} does not fit 16 bits; its value is not stored.", attrib.AttribType);
                continue;
            }

            MagicAttribs[(ushort)attrib.AttribType] = attrib.Fvalue;
        }
    }

    /// <summary>The value of the attribute whose id is the low 16 bits of <paramref name="id"/>; 0 when it has none.</summary>
    public long GetPlayerMagicAttributeValueById(uint id) => MagicAttribs.GetValueOrDefault(unchecked((ushort)id));

    public void Reset() => MagicAttribs.Clear();
}
