/*
 * Maps a UI widget's rectangle to a camera viewport, so that a model is drawn where the widget
 * sits on the screen. Init takes over the camera and computes viewport and depth once, so it has
 * to run again after the widget moves or changes size. From then on the enable, dialog and
 * cutscene callbacks only switch the camera through SetCameraState.
 */
using System.Numerics;
using Client.Core.Session;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>Places a model camera's viewport over a UI texture widget and draws it just after the UI camera of the widget's layer.</summary>
public class UIModelCameraControll : Behaviour
{
    public Camera? ModelCamera { get; private set; }

    public void Init(UITexture tex, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(tex);
        ArgumentNullException.ThrowIfNull(camera);
        ModelCamera = camera;
        camera.Depth = GetUICameraDepth(tex.GameObject.Layer) + 0.1f;
        camera.Clear = ClearMode.DepthOnly;
        var screen = ScreenInfo.Instance;
        float w = screen.UIFullScreenWidth;
        float h = screen.UIFullScreenHeight;
        // Root space counts the offsets of nested parents; the local position is the fallback
        // without a root.
        var p = UIManager.Instance.Root is { } root ? Vector3.Transform(tex.Transform.Position, root.WorldToLocal) : tex.Transform.LocalPosition;
        // The viewport is in fractions of the screen from its corner, while p is measured from the
        // centre. On a 1280 by 720 UI, a centred 320 by 360 widget gives x 0.375, y 0.25, width
        // 0.25 and height 0.5.
        camera.Viewport = new Rect(
            ((w / 2) + p.X - (tex.Width / 2)) / w,
            ((h / 2) + p.Y - (tex.Height / 2)) / h,
            MathF.Min(tex.Width / w, 1f),
            MathF.Min(tex.Height / h, 1f));
        camera.Enabled = GameObject.ActiveInHierarchy;
        SetCameraState(true);
    }

    /// <summary>The depth of the UI camera that draws the layer; the main camera's for any other layer.</summary>
    public static float GetUICameraDepth(int layer)
    {
        var manager = UIManager.Instance;
        var ui = manager.UICamera;
        if (ui is not null && layer == ui.GameObject.Layer)
        {
            return ui.Depth;
        }

        if (manager.MeshCamera is { } mesh && layer == mesh.GameObject.Layer)
        {
            return mesh.Depth;
        }

        if (manager.TopCamera is { } top && layer == top.GameObject.Layer)
        {
            return top.Depth;
        }

        return Camera.Main?.Depth ?? 0f;
    }

    public void SetCameraState(bool state)
    {
        // The camera needs an active owner too, so closing a dialog over a hidden window leaves it
        // off.
        ModelCamera?.Enabled = state && GameObject.ActiveInHierarchy;
    }

    public void OnDialogDisplay(bool show) => SetCameraState(!show);

    public void OnCutScenePlay(bool play) => SetCameraState(!play);

    protected override void OnEnable() => SetCameraState(true);

    protected override void OnDisable() => SetCameraState(false);
}
