using System.Runtime.InteropServices;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// The C heap's policy for large blocks. The native image loader and the software GL renderer allocate
/// and free picture-sized blocks (megabytes) many times a second on several threads; glibc, left to
/// itself, raises its threshold for giving such blocks their own mapping after the first one is freed,
/// and from then on keeps them in per-thread heaps that never shrink (tens of megabytes resident for
/// blocks that are free). A fixed threshold gives every large block its own mapping, returned to the
/// system when freed. Linux with glibc only; elsewhere nothing changes.
/// </summary>
public static class NativeHeap
{
    // Blocks from this size up are mapped on their own; smaller ones stay in the pooled heaps.
    private const int LargeBlockBytes = 256 * 1024;

    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD in malloc.h

    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (NativeMethods.mallopt(MmapThreshold, LargeBlockBytes) != 1) Log.Info("The C heap kept its own large-block policy");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator has its own policy.
        }
    }

    private static Timer? trimming;

    /// <summary>
    /// Every <paramref name="period"/>, on a pool thread, hands the free pages inside the C heaps back to
    /// the system (start-up leaves many: fonts, shaders and the window's set-up come and go).
    /// </summary>
    public static void TrimEvery(TimeSpan period)
    {
        if (!OperatingSystem.IsLinux() || trimming != null) return;
        trimming = new Timer(_ => Trim(), null, period, period);
    }

    public static void Trim()
    {
        try
        {
            NativeMethods.malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            trimming?.Dispose();
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = false)]
#pragma warning disable SYSLIB1054
        internal static extern int malloc_trim(nuint pad);
#pragma warning restore SYSLIB1054

        [DllImport("libc", SetLastError = false)]
#pragma warning disable SYSLIB1054 // a plain call without marshalling; the source-generated form adds nothing
        internal static extern int mallopt(int param, int value);
#pragma warning restore SYSLIB1054
    }
}
