using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Client.Core.Utils;

public static partial class Utils
{
    private const float DegreesToRadians = 0.017453292f;

    private static Func<float, Action, Routine>? _delayCallHost;

    /// <summary>
    /// Calls the action once after the given seconds of scaled game time, on a routine of the client root. The root
    /// hands its routine starter over when it is created, so this folder names no type of the shell.
    /// </summary>
    public static Routine DelayCall(float seconds, Action action) =>
        (_delayCallHost ?? throw new InvalidOperationException("DelayCall runs on the client root, which does not exist yet"))(seconds, action);

    /// <summary>The client root's routine starter, or null when the root goes away.</summary>
    public static void SetDelayCallHost(Func<float, Action, Routine>? host) => _delayCallHost = host;

    /// <summary>The names from the root down to the transform's own object, joined by "/".</summary>
    public static string GetTransformPath(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var names = new List<string>();
        for (var t = transform; t is not null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>Three Euler angles in degrees, turned into the engine's rotation.</summary>
    public static Quaternion String2Quaternion(string text)
    {
        var degrees = String2Vector3(text);
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * DegreesToRadians, degrees.X * DegreesToRadians, degrees.Z * DegreesToRadians);
    }

    /// <summary>r, g, b and a as whole numbers, each keeping its low 8 bits; a missing alpha is opaque.</summary>
    public static Color String2Color32(string text)
    {
        var index = 0;
        ExtractNumber(text, ref index, out var r, false);
        ExtractNumber(text, ref index, out var g, false);
        ExtractNumber(text, ref index, out var b, false);
        ExtractNumber(text, ref index, out var a, false);
        return new Color(unchecked((byte)r), unchecked((byte)g), unchecked((byte)b), index == -1 ? (byte)255 : unchecked((byte)a));
    }

    /// <summary>r, g, b and a on the 0..255 scale as a colour of 0..1 components (x, y, z, w); a missing alpha is 1.</summary>
    public static Vector4 String2Color(string text)
    {
        var index = 0;
        var r = NextFloat(text, ref index);
        var g = NextFloat(text, ref index);
        var b = NextFloat(text, ref index);
        var a = NextFloat(text, ref index);
        return new Vector4(r / 255f, g / 255f, b / 255f, index == -1 ? 1f : a / 255f);
    }
}
