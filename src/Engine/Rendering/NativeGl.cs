using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>The one GL call the drawing layer lacks: clearing depth alone, for cameras that draw over others.</summary>
internal static partial class NativeGl
{
    private const string Library = "engine-gl";
    private const uint DepthBufferBit = 0x00000100;

    static NativeGl() => NativeLibrary.SetDllImportResolver(typeof(NativeGl).Assembly, Resolve);

    public static void ClearDepth() => glClear(DepthBufferBit);

    [LibraryImport(Library)]
    private static partial void glClear(uint mask);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library)
        {
            return IntPtr.Zero;
        }

        var candidates = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var candidate in candidates)
        {
            if (NativeLibrary.TryLoad(candidate, out var handle))
            {
                return handle;
            }
        }

        return IntPtr.Zero;
    }
}
