/*
 * Looks up glClear and glFinish by name in the system's OpenGL library and keeps them as raw
 * function pointers, so that ClearDepth can wipe the depth inside one rectangle. Init has to run
 * first: until it has found glClear, ClearDepth falls back to a raylib clear that takes the colour
 * with it.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace SkyPatrol.Desktop.Rendering;

/// <summary>Depth-only clears, which raylib does not offer: glClear through the GL library.</summary>
internal static unsafe class GlDepth
{
    static delegate* unmanaged<uint, void> _clear;
    static delegate* unmanaged<void> _finish;
    const uint DepthBufferBit = 0x00000100;

    /// <summary>Waits for the GPU to finish queued work (profiling only).</summary>
    public static void Finish() { if (_finish != null) _finish(); }

    public static void Init()
    {
        if (_clear != null) return;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
            {
                _clear = (delegate* unmanaged<uint, void>)fn;
                // glFinish is optional: without it the library still counts as found, and Finish
                // does nothing.
                if (NativeLibrary.TryGetExport(lib, "glFinish", out var fin)) _finish = (delegate* unmanaged<void>)fin;
                return;
            }
        Debug.LogWarning("glClear not found; depth-only camera clears will clear colour too");
    }

    public static void ClearDepth(int x, int y, int w, int h)
    {
        // glClear obeys the scissor rectangle, not the viewport; the rectangle's y counts up from
        // the bottom of the target.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (_clear != null) _clear(DepthBufferBit);
        else Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
    }
}
