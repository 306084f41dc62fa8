/*
 * Polls Raylib for the current input and packs it into one InputSnapshot per Sample call. A static
 * table, built once, pairs engine keys with native ones; Sample walks it to fill the key mask.
 * Typed text is drained from Raylib's queue, so a second Sample before new typing gets an empty
 * string.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Platform;

/// <summary>Samples the window's keyboard and mouse; the pointer is reported from the lower-left corner.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Native)[] _keyMap = BuildKeyMap();

    public InputSnapshot Sample()
    {
        ulong keys = 0;
        foreach (var (key, native) in _keyMap)
        {
            if (Raylib.IsKeyDown(native))
            {
                keys |= InputSnapshot.Bit(key);
            }
        }

        var mouse = Raylib.GetMousePosition();
        // Raylib measures y downwards from the top, so it is flipped: in a window 1560 high, y 100
        // becomes 1460.
        var pointer = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        var height = Raylib.GetScreenHeight();
        var second = Raylib.GetTouchPointCount() > 1;
        // With fewer than two touches the zero is still flipped below, giving (0, height); read
        // the position only when SecondTouchDown is set.
        var secondAt = second ? Raylib.GetTouchPosition(1) : Vector2.Zero;
        return new InputSnapshot(keys, pointer, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMouseWheelMove())
        {
            SecondTouchDown = second,
            SecondTouchPosition = new Vector2(secondAt.X, height - secondAt.Y),
            TypedCharacters = TypedSinceLastSample(),
        };
    }

    private static string TypedSinceLastSample()
    {
        var typed = string.Empty;
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            // A code point above U+FFFF becomes two chars, which a plain cast would lose.
            typed += char.ConvertFromUtf32(c);
        }

        return typed;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
        };
        // Adding i relies on both enums listing A to Z without gaps; reordering Key would silently
        // mispair keys.
        for (var i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        return [.. map];
    }
}
