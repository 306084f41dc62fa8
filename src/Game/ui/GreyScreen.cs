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
    private static readonly int LerpId = Shader.PropertyToID(Shader.LerpProperty);

    /// <summary>The fade time in seconds.</summary>
    public float mGradientTime = 1.5f;

    private bool mMaterialMade;
    private bool mDestroy;
    private float mStartTime;

    internal Material? mMaterial { get; private set; }

    /// <summary>Starts the fade-out from full strength.</summary>
    public void Destroy()
    {
        mDestroy = true;
        mStartTime = mGradientTime;
    }

    /// <summary>Cancels a fade-out: the fade goes on in from where its clock stands.</summary>
    public void ReStart() => mDestroy = false;

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (!mMaterialMade)
        {
            mMaterialMade = true;
            mMaterial = MakeMaterial();
        }

        var dt = Time.DeltaTime;
        float t;
        if (mDestroy)
        {
            mStartTime -= dt;
            // A fade time of 0 would divide 0 by 0; no fade time means no fade.
            t = mGradientTime > 0f ? MathF.Max(mStartTime / mGradientTime, 0f) : 0f;
            if (t == 0f)
            {
                Destroy(this);
            }
        }
        else
        {
            mStartTime += dt;
            t = mGradientTime > 0f ? MathF.Min(mStartTime / mGradientTime, 1f) : 1f;
        }

        if (mMaterial is null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        mMaterial.SetFloat(LerpId, t);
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
