namespace Engine.Assets;

/// <summary>What a bundle entry holds. The numbers are stored in bundle files: never renumber.</summary>
public enum AssetKind : byte
{
    /// <summary>Plain bytes or UTF-8 text (scripts, tables, manifests).</summary>
    Bytes = 0,

    /// <summary>A PNG image.</summary>
    Texture = 1,

    /// <summary>A JSON object tree to instantiate.</summary>
    Template = 2,

    /// <summary>A WAV or OGG clip.</summary>
    AudioClip = 3,

    /// <summary>A TrueType font.</summary>
    Font = 4,

    /// <summary>JSON rectangles over a texture entry of the same bundle.</summary>
    Atlas = 5,

    /// <summary>JSON material settings.</summary>
    Material = 6,

    /// <summary>The name of a shader that the renderer supplies.</summary>
    Shader = 7,

    /// <summary>JSON mixer groups and exposed parameters.</summary>
    Mixer = 8,

    Video = 9,
}
