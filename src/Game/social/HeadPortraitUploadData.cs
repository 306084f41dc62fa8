using System.Numerics;
using Engine.Rendering;

namespace Client.Social;

/// <summary>One queued upload of a photo of the local player.</summary>
public sealed class HeadPortraitUploadData
{
    public byte[] Bytes { get; set; } = [];

    public string FileName { get; set; } = string.Empty;

    /// <summary>Extra text fields, sent in the map's order before the file; may be none.</summary>
    public IDictionary<string, string>? Fields { get; set; }

    /// <summary>Told the outcome and <see cref="Param"/>.</summary>
    public Action<bool, object?>? UploadCompleteFunc { get; set; }

    public object? Param { get; set; }
}

/// <summary>The parameters of one crop, rotation and mask of a photo.</summary>
public sealed class HeadPortraitProcessInfo
{
    public Texture? OrgTex { get; set; }

    /// <summary>Only its alpha is used.</summary>
    public Texture? MaskTex { get; set; }

    /// <summary>The source pixel that becomes the centre of the result.</summary>
    public int CenterPosX { get; set; }

    public int CenterPosY { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>One result pixel covers 1 / Scale source pixels per axis.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Degrees; within 1 degree of 90, 180 or 270 turns the photo, anything else does not.</summary>
    public float Angle { get; set; }
}
