using System.Numerics;

namespace Client.Ui;

/// <summary>
/// Where a model shown on the UI is seen from: for a 3D model the orthographic size and the local position of its
/// camera; for a 2D model the uniform scale and the local position of the model under its texture widget.
/// </summary>
public sealed class UIModelCameraInfo
{
    public float fieldofview;

    public Vector3 position;

    /// <summary>Read and kept; the camera's rotation is always the identity.</summary>
    public Vector3 rotation;
}
