/*
 * Turns mColors into a horizontal colour ramp and sets it on the material of each listed renderer.
 * SetBampColor only changes the array, so a new colour shows after the next CreateBampTexture,
 * which builds a fresh texture on every call. Entries of mColors past the fifth do not affect the
 * ramp.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;

namespace Client.Ui;

/// <summary>A 64 x 64 colour ramp built from five colours and handed to the renderers' materials as "_RampTex".</summary>
public sealed class SetRamp : Behaviour
{
    public const int RampSize = 64;
    public const string RampTexProperty = "_RampTex";

    private static readonly float[] _keyTimes = [0.3f, 0.4f, 0.5f, 0.6f, 0.7f];

    /// <summary>Not read by the client.</summary>
    public bool isOK;

    public Drawable?[] rds = [];

    public Color[] mColors = [Color.White, Color.White, Color.White, Color.White, Color.White];

    public void CreateBampTexture()
    {
        if (mColors is null || mColors.Length < _keyTimes.Length)
        {
            throw new InvalidOperationException($"{Transform.GetPath()}: the ramp needs {_keyTimes.Length} colours, it has {mColors?.Length ?? 0}");
        }

        var gradient = new Gradient();
        gradient.SetKeys([.. _keyTimes.Select((time, i) => (time, mColors[i]))], [(0f, (byte)255), (1f, (byte)255)]);
        var rgba = new byte[RampSize * RampSize * 4];
        for (var x = 0; x < RampSize; x++)
        {
            // Column x samples at x / 64, so the last one reads 63 / 64 = 0.984 rather than 1, and
            // columns 0 to 19 lie before the first key at 0.3.
            var c = gradient.Evaluate(x / (float)RampSize);
            for (var y = 0; y < RampSize; y++)
            {
                // Four bytes a pixel, row by row: x = 1, y = 2 starts at (2 * 64 + 1) * 4 = 516.
                var i = ((y * RampSize) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }

        var texture = new Texture($"{GameObject.Name}_ramp", new Image(RampSize, RampSize, rgba).EncodePng());
        foreach (var renderer in rds ?? [])
        {
            if (renderer?.Material is { } material)
            {
                material.SetTexture(RampTexProperty, texture);
            }
            else if (renderer is not null)
            {
                Log.Warning("{0}: the renderer {1} has no material for the ramp", Transform.GetPath(), renderer.Transform.GetPath());
            }
        }
    }

    /// <summary>Sets colour <paramref name="id"/> (0 to 4) from components of 0 to 255, each taken as a byte, fully opaque.</summary>
    public void SetBampColor(int r, int g, int b, int id)
    {
        // The unsigned cast turns a negative id into a huge one, so one comparison rejects both
        // ends; a null array counts as length 0 and rejects every id.
        if ((uint)id >= (uint)(mColors?.Length ?? 0))
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, $"the ramp has colours 0 to {(mColors?.Length ?? 0) - 1}");
        }

        mColors![id] = new Color((byte)r, (byte)g, (byte)b, 255);
    }
}
