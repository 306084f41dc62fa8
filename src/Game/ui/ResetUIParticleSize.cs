using Engine.Core;
using Engine.Rendering;

namespace Client.Ui;

/// <summary>Rescales particle systems so that effects authored for world space keep their size under the scaled UI root.</summary>
public class ResetUIParticleSize : Behaviour
{
    /// <summary>The UI root's scale the effects are authored for (2 / 1560).</summary>
    public const float AuthoredRootScale = 0.001282051f;

    public List<Transform> particleSystems = [];

    /// <summary>Each locally scaled system at or below <paramref name="ts"/> grows by the root's scale over the authored one, times <paramref name="scale"/>.</summary>
    public static void resetUIParticleSize(Transform? ts, float scale)
    {
        if (ts is null)
        {
            return;
        }

        // The window manager's UI root; before it has one, the root of the effect's own hierarchy.
        var rootScale = (UIManager.Instance.Root ?? ts.Root).LocalScale.X;
        if (ts.GameObject.GetComponent<ParticleSystem>() is { ScalingMode: ParticleScalingMode.Local } system)
        {
            var f = rootScale / AuthoredRootScale * scale;
            if (system.Shape is { Enabled: true, UsesMesh: true })
            {
                ts.LocalScale *= f;
            }

            if (system.StartSize3D)
            {
                system.StartSizeXMultiplier *= f;
                system.StartSizeYMultiplier *= f;
                system.StartSizeZMultiplier *= f;
            }
            else
            {
                system.StartSizeMultiplier *= f;
            }
        }

        foreach (var child in ts.Children)
        {
            resetUIParticleSize(child, scale);
        }
    }

    protected override void Awake()
    {
        foreach (var t in particleSystems)
        {
            resetUIParticleSize(t, 1f);
        }
    }
}
