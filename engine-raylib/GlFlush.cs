using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Hands the GL work queued so far to the driver at once. A software rasteriser starts drawing on a
/// flush, not on each call: flushed at the end of a frame, it draws while the CPU runs the next
/// frame's update, and the present only waits for what is left.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> s_glFlush = Find();

    /// <summary>Sends rlgl's batch, then flushes when the GL library's flush was found.</summary>
    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (s_glFlush != null) s_glFlush();
    }

    private static delegate* unmanaged<void> Find()
    {
        // The library the window's context was made from; the same one the loaded process already has.
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (string name in names)
            if (NativeLibrary.TryLoad(name, out IntPtr lib) && NativeLibrary.TryGetExport(lib, "glFlush", out IntPtr f))
                return (delegate* unmanaged<void>)f;
        Log.Warning("[GlFlush] no GL library with glFlush was found; frames are handed to the driver at the present.");
        return null;
    }
}
