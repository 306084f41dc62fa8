using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>Lets a camera render into a temporary texture of a UI texture widget's size, shown by that widget, until reset.</summary>
public class RenderToUITexture : Behaviour
{
    private RenderTexture? _renderTexture;
    private ClearMode _cameraClearFlags;
    private Color _backgroundColor;
    private Camera? _camera;

    public bool IsInitialized { get; private set; }

    public RenderTexture? RenderTexture => _renderTexture;

    public void Init(Camera? camera, UITexture? texture, int antiAliasing)
    {
        if (texture is null || camera is null)
        {
            return;
        }

        Reset();
        (_camera, _backgroundColor, _cameraClearFlags) = (camera, camera.ClearColor, camera.Clear);
        camera.Viewport = new Rect(0, 0, 1, 1);
        camera.Clear = ClearMode.Color;
        camera.ClearColor = new Color(0, 0, 0, 0);

        // The renderer's render textures carry no multisampling; the count is the display data's, kept for it.
        _ = antiAliasing;
        _renderTexture = RenderTexture.GetTemporary(texture.Width, texture.Height);
        camera.TargetTexture = _renderTexture;
        texture.RenderTexture = _renderTexture;
        if (ShaderManager.Find(Shader.RenderTexEffectsName) is not null)
        {
            texture.ShaderName = Shader.RenderTexEffectsName;
        }

        IsInitialized = true;
    }

    public void Reset()
    {
        if (_camera is not null)
        {
            (_camera.ClearColor, _camera.Clear, _camera.TargetTexture) = (_backgroundColor, _cameraClearFlags, null);
            _camera = null;
        }

        if (_renderTexture is not null)
        {
            RenderTexture.ReleaseTemporary(_renderTexture);
            _renderTexture = null;
        }

        IsInitialized = false;
    }

    protected override void OnDisable() => Reset();

    protected override void OnDestroy() => Reset();
}
