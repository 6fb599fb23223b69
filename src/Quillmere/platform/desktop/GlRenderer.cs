using System.Runtime.InteropServices;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// Which OpenGL renderer the window's context runs on, read with glGetString(GL_RENDERER) from the
/// system's GL library, and <see cref="Flush"/>, which hands the commands issued so far to the renderer.
/// <see cref="Name"/> and <see cref="Flush"/> need a current context (after the window opened, main
/// thread); <see cref="IsSoftware"/> is pure.
/// </summary>
internal static class GlRenderer
{
    private const uint GlRendererEnum = 0x1F01;

    private static readonly string[] SoftwareMarks =
    {
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader",
        "microsoft basic render", "gdi generic", "apple software renderer",
    };

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr GetStringFn(uint name);

    private static IntPtr flush;
    private static bool flushLooked;

    /// <summary>
    /// glFlush: starts work on what was drawn so far without waiting for it. A threaded software
    /// rasteriser (llvmpipe) otherwise waits for the buffer swap before it fills a single pixel, so the
    /// frame costs building it plus filling it; flushed in parts, filling runs while the rest is built.
    /// On a GPU it only submits earlier. Callers flush raylib's batch first. No-op without a GL library.
    /// </summary>
    public static unsafe void Flush()
    {
        if (!flushLooked)
        {
            flushLooked = true;
            // The window's GL library is loaded for the life of the process, so the handle is kept.
            foreach (var lib in LibraryNames())
                if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, "glFlush", out flush)) break;
        }
        if (flush != IntPtr.Zero) ((delegate* unmanaged<void>)flush)();
    }

    /// <summary>The renderer's name, or null when no GL library or no answer could be had.</summary>
    public static string? Name()
    {
        foreach (var lib in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            try
            {
                if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) continue;
                var text = Marshal.GetDelegateForFunctionPointer<GetStringFn>(fn)(GlRendererEnum);
                return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
            }
            finally
            {
                NativeLibrary.Free(handle);
            }
        }
        return null;
    }

    /// <summary>True for renderers that draw on the CPU, where multi-sampling costs more than it gives.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && SoftwareMarks.Any(m => renderer.Contains(m, StringComparison.OrdinalIgnoreCase));

    private static IEnumerable<string> LibraryNames()
    {
        if (OperatingSystem.IsWindows()) return new[] { "opengl32.dll" };
        if (OperatingSystem.IsMacOS()) return new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" };
        return new[] { "libGL.so.1", "libOpenGL.so.0", "libGL.so" };
    }
}
