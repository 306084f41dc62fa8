using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// The GL calls the drawing layer lacks: clearing depth alone, for cameras that draw over others, the renderer's
/// name, which tells a software rasteriser from a graphics card, and the frame buffer's samples.
/// </summary>
internal static partial class NativeGl
{
    private const string Library = "engine-gl";
    private const uint DepthBufferBit = 0x00000100;
    private const uint RendererName = 0x1F01;
    private const uint SampleCount = 0x80A9;

    static NativeGl() => NativeLibrary.SetDllImportResolver(typeof(NativeGl).Assembly, Resolve);

    public static void ClearDepth() => glClear(DepthBufferBit);

    /// <summary>The current context's renderer string, or null without a context or a GL library to ask.</summary>
    public static string? Renderer()
    {
        try
        {
            return Marshal.PtrToStringUTF8(glGetString(RendererName));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The samples per pixel of the current context's frame buffer (0 when it is not multisampled).</summary>
    public static int Samples()
    {
        glGetIntegerv(SampleCount, out var samples);
        return samples;
    }

    [LibraryImport(Library)]
    private static partial void glClear(uint mask);

    [LibraryImport(Library)]
    private static partial void glGetIntegerv(uint name, out int value);

    [LibraryImport(Library)]
    private static partial IntPtr glGetString(uint name);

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
