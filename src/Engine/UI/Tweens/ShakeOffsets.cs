using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The stops of a position shake on the XY plane: one per vibration, each at the shake's strength (shrinking to
/// nothing towards the end when it fades out) and turned from the one before by up to the randomness in degrees
/// either way from the opposite side; the last stop is the start, so a shake always ends where it began.
/// </summary>
internal sealed class ShakeOffsets
{
    private readonly Vector3[] _stops;

    public ShakeOffsets(float duration, float strength, int vibrato, float randomness, bool fadeOut, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var count = Math.Max(2, (int)MathF.Ceiling(Math.Max(vibrato, 1) * duration));
        var spread = Math.Clamp(randomness, 0f, 180f) * MathF.PI / 180f;
        var angle = (float)(random.NextDouble() * 2.0 * Math.PI);
        _stops = new Vector3[count];
        for (var i = 0; i < count - 1; i++)
        {
            var reach = fadeOut ? strength * (count - 1 - i) / (count - 1) : strength;
            _stops[i] = new Vector3(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach, 0f);
            angle += MathF.PI + (((float)random.NextDouble() * 2f) - 1f) * spread;
        }
    }

    public IReadOnlyList<Vector3> Stops => _stops;

    /// <summary>The offset at a progress from 0 to 1: from no offset through each stop in equal time.</summary>
    public Vector3 At(float progress)
    {
        var scaled = Math.Clamp(progress, 0f, 1f) * _stops.Length;
        var index = Math.Min((int)scaled, _stops.Length - 1);
        var from = index == 0 ? Vector3.Zero : _stops[index - 1];
        return Vector3.Lerp(from, _stops[index], scaled - index);
    }
}
