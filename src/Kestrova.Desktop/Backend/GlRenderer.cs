using System.Runtime.InteropServices;

namespace Kestrova.Desktop.Backend;

/// <summary>
/// Which OpenGL renderer drew the window, read from the system's GL library once the window's context is
/// current, so the game can tell a graphics card from software rendering (llvmpipe under Xvfb, say).
/// </summary>
public static class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic", "microsoft basic render", "apple software renderer"];

    /// <summary>The renderer's own name, or null when the GL library or its answer can't be had.</summary>
    public static unsafe string? Name()
    {
        foreach (var library in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var export)) continue;
            var glGetString = (delegate* unmanaged<uint, byte*>)export;
            byte* text = glGetString(GlRendererName);
            return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        return null;
    }

    /// <summary>Whether a renderer name is one of the software rasterisers; an unknown name counts as hardware.</summary>
    public static bool IsSoftware(string? name)
    {
        if (name == null) return false;
        foreach (var s in SoftwareNames)
            if (name.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
}
