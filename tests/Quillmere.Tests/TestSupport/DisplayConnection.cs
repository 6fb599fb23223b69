using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmere.Tests.TestSupport;

/// <summary>
/// Keeps one connection to the test display open for as long as the tests run. An X server whose last
/// client has gone resets itself, and a window opened in that moment (the next test's, or the next
/// child game's) finds no display; with this connection held, the server always has a client.
/// </summary>
internal static class DisplayConnection
{
    private static nint held;

    [ModuleInitializer]
    internal static void Hold()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            // Null: the display that DISPLAY names. Never closed; the process's end closes it.
            held = NativeMethods.XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            // No X library: no window test can run either.
        }
    }

    private static class NativeMethods
    {
        [DllImport("libX11.so.6")]
        public static extern nint XOpenDisplay(nint name);
    }
}
