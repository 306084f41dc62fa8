using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>Fades its texture as it moves sideways away from its parent's centre, gone at <see cref="MaxDistance"/>.</summary>
public class SetAlphaByDistance : Behaviour
{
    public UITexture? texture;

    public float MaxDistance = 720f;

    protected override void Start() => texture ??= GameObject.GetComponent<UITexture>();

    protected override void Update()
    {
        if (texture is null)
        {
            return;
        }

        var alpha = Math.Clamp(1f - (MathF.Abs(Transform.LocalPosition.X) / MaxDistance), 0f, 1f);
        texture.Color = texture.Color with { A = (byte)MathF.Round(alpha * 255f) };
    }
}
