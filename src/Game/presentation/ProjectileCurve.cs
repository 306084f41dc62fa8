using Engine.Core;

namespace Client.Presentation;

/// <summary>Carries a projectile model's flight curve; the projectile view reads it.</summary>
public sealed class ProjectileCurve : Behaviour
{
    public AnimationCurve? curve;
}
