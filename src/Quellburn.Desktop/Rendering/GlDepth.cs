using System.Runtime.InteropServices;

namespace Quellburn.Desktop.Rendering;

/// <summary>
/// Clearing only the depth buffer (for a camera that draws over earlier ones) is the one GL call Raylib
/// does not offer; it is taken straight from the system's OpenGL library, already loaded by the window.
/// </summary>
static unsafe class GlDepth
{
    const uint DepthBufferBit = 0x00000100;
    static readonly delegate* unmanaged<uint, void> clear = Resolve();

    public static bool Available => clear != null;

    /// <summary>Clears depth; returns false when the GL entry point could not be found.</summary>
    public static bool Clear()
    {
        if (clear == null) return false;
        clear(DepthBufferBit);
        return true;
    }

    static delegate* unmanaged<uint, void> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                return (delegate* unmanaged<uint, void>)fn;
        }
        return null;
    }
}
