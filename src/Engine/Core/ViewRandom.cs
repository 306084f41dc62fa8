namespace Engine.Core;

/// <summary>
/// The views' own random source (effect variations, idle picks). It is apart from the simulation's generators, so
/// drawing here never moves a run's random sequence.
/// </summary>
public sealed class ViewRandom(int seed)
{
    private readonly Random _random = new(seed);

    public static ViewRandom Shared { get; } = new(Environment.TickCount);

    /// <summary>A whole number from min (included) to max (excluded); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A number from min to max, both included.</summary>
    public float Range(float min, float max) => min + ((max - min) * (float)_random.NextDouble());
}
