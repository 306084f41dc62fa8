namespace Engine.Core;

/// <summary>The 32 layers of a world and the names the content gives them.</summary>
public sealed class LayerNames
{
    public const int Count = 32;

    private readonly string[] _names = new string[Count];

    public LayerNames()
    {
        Array.Fill(_names, string.Empty);
        _names[0] = "Default";
    }

    public string NameOf(int layer)
    {
        Check(layer);
        return _names[layer];
    }

    /// <summary>The layer with this name, or -1 when no layer has it.</summary>
    public int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        return Array.IndexOf(_names, name);
    }

    public void SetName(int layer, string name)
    {
        Check(layer);
        ArgumentNullException.ThrowIfNull(name);
        _names[layer] = name;
    }

    /// <summary>The mask with one bit per named layer; unknown names are an error, not a silent empty mask.</summary>
    public int MaskOf(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var index = IndexOf(name);
            if (index < 0)
            {
                throw new ArgumentException($"no layer is named '{name}'", nameof(layerNames));
            }

            mask |= 1 << index;
        }

        return mask;
    }

    internal static void Check(int layer)
    {
        if ((uint)layer >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are numbered 0 to 31");
        }
    }
}
