using System.Globalization;

namespace App.Headless;

/// <summary>One simulated frame's world digest: the hash file's line is the frame index, a space and 16 hex digits.</summary>
public readonly record struct FrameHash(int Frame, ulong Digest)
{
    public override string ToString() => Frame.ToString(CultureInfo.InvariantCulture) + " " + Digest.ToString("x16", CultureInfo.InvariantCulture);
}
