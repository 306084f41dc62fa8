namespace Engine.Audio;

public static class Decibels
{
    /// <summary>At or below this a group is silent, as a volume slider at zero expects.</summary>
    public const float Silence = -80f;

    public static float ToGain(float decibels) => decibels <= Silence ? 0f : MathF.Pow(10f, decibels / 20f);
}
