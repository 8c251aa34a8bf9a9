using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// The OpenGL renderer of the current context, as the driver names it (GL_RENDERER), and whether it draws in software:
/// Mesa's llvmpipe, softpipe and swrast, and the like, which draw every sample of a multisampled surface on the CPU.
/// </summary>
internal static class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "software renderer", "gdi generic"];

    /// <summary>The renderer's name, or null when the system's OpenGL library cannot be asked.</summary>
    public static unsafe string? Name()
    {
        if (!NativeLibrary.TryLoad(LibraryName, out var library)) return null;
        if (!NativeLibrary.TryGetExport(library, "glGetString", out var getString)) return null;
        var name = ((delegate* unmanaged<uint, byte*>)getString)(GlRendererName);
        return name == null ? null : Marshal.PtrToStringUTF8((nint)name);
    }

    public static bool IsSoftware(string name) =>
        SoftwareNames.Any(s => name.Contains(s, StringComparison.OrdinalIgnoreCase));

    private static string LibraryName =>
        OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";
}
