using System.Numerics;

namespace Client.Presentation;

/// <summary>The HUD's floating texts. The HUD has no floating-text layer, so a text is dropped.</summary>
public static class JumpWordController
{
    public static void JumpString(string text, Vector3 worldPosition, int fontSize) => ArgumentNullException.ThrowIfNull(text);
}
