using System.Numerics;

namespace Engine.Platform;

/// <summary>
/// The raw device state at one moment: keys held (bit n for <see cref="Key"/> n), the pointer in screen pixels
/// from the lower-left corner, the primary button and the wheel movement since the last sample; a second finger
/// and the characters typed since the last sample.
/// </summary>
public readonly record struct InputSnapshot(ulong KeysDown, Vector2 PointerPosition, bool PrimaryDown, float WheelDelta)
{
    public bool SecondTouchDown { get; init; }

    public Vector2 SecondTouchPosition { get; init; }

    /// <summary>Text typed since the last sample, in typing order.</summary>
    public string TypedCharacters { get; init; } = string.Empty;

    public bool IsDown(Key key) => (KeysDown & Bit(key)) != 0;

    public InputSnapshot WithKey(Key key, bool down) =>
        this with { KeysDown = down ? KeysDown | Bit(key) : KeysDown & ~Bit(key) };

    internal static ulong Bit(Key key) => key == Key.None ? 0UL : 1UL << (int)key;
}

/// <summary>Where the host samples the devices once per frame.</summary>
public interface IInputSource
{
    InputSnapshot Sample();
}

/// <summary>A source whose state the caller sets; for tests and for hosts without devices.</summary>
public sealed class ManualInputSource : IInputSource
{
    public InputSnapshot State { get; set; }

    public InputSnapshot Sample()
    {
        var sample = State;
        // The wheel and typing report what happened since the last sample, so they are used up once read.
        State = State with { WheelDelta = 0f, TypedCharacters = string.Empty };
        return sample;
    }
}
