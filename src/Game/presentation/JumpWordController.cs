using System.Numerics;

namespace Client.Presentation;

/// <summary>The HUD's floating texts; the HUD does not draw them yet.</summary>
public static class JumpWordController
{
    public static void JumpString(string text, Vector3 worldPosition, int fontSize) => ArgumentNullException.ThrowIfNull(text);
}
