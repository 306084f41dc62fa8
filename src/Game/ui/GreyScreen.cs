using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Rendering;

namespace Client.Ui;

/// <summary>
/// A camera's image fading to black and white while enabled, held at full strength, and fading back out after
/// <see cref="Destroy()"/>, when the component removes itself.
/// </summary>
public sealed class GreyScreen : Behaviour, IImageEffect
{
    private static readonly int _lerpId = Shader.PropertyToID(Shader.LerpProperty);

    /// <summary>The fade time in seconds.</summary>
    public float mGradientTime = 1.5f;

    private bool _materialMade;
    private bool _destroy;
    private float _startTime;

    internal Material? mMaterial { get; private set; }

    /// <summary>Starts the fade-out from full strength.</summary>
    public void Destroy()
    {
        _destroy = true;
        _startTime = mGradientTime;
    }

    /// <summary>Cancels a fade-out: the fade goes on in from where its clock stands.</summary>
    public void ReStart() => _destroy = false;

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (!_materialMade)
        {
            _materialMade = true;
            mMaterial = MakeMaterial();
        }

        var dt = Time.DeltaTime;
        float t;
        if (_destroy)
        {
            _startTime -= dt;
            // A fade time of 0 would divide 0 by 0; no fade time means no fade.
            t = mGradientTime > 0f ? MathF.Max(_startTime / mGradientTime, 0f) : 0f;
            if (t == 0f)
            {
                Destroy(this);
            }
        }
        else
        {
            _startTime += dt;
            t = mGradientTime > 0f ? MathF.Min(_startTime / mGradientTime, 1f) : 1f;
        }

        if (mMaterial is null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        mMaterial.SetFloat(_lerpId, t);
        Graphics.Blit(source, destination, mMaterial);
    }

    protected override void OnDestroy() => mMaterial = null;

    private Material? MakeMaterial()
    {
        var shader = Host.Current?.Renderer.FindShader(Shader.BlackWhiteScreenName);
        if (shader is null)
        {
            Log.Error("{0}: the renderer has no shader {1}; the screen stays in colour", Transform.GetPath(), Shader.BlackWhiteScreenName);
            return null;
        }

        return new Material(shader);
    }
}
