using System.Runtime.InteropServices;

using Microsoft.Win32.SafeHandles;

namespace Quillmere.RecordServer.Downloads;

/// <summary>
/// Opens a file for reading only when it is a regular file. On Linux the file is opened without blocking
/// and its type is read from the open handle, so a FIFO or device planted in the folder never holds a
/// worker thread and cannot be swapped in between the check and the open.
/// </summary>
internal static partial class RegularFile
{
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint TypeMask = 0x1;
    private const int TypeBits = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>A stream of the file, or null when it is missing, unreadable or not a regular file.</summary>
    public static FileStream? OpenRead(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            // No FIFOs or device files inside a folder elsewhere.
            try
            {
                return File.Exists(path) ? File.OpenRead(path) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        var fd = Open(path, ReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0)
        {
            return null;
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        // struct statx: the file's mode is the 16-bit field at byte 28.
        var status = new byte[256];
        if (StatX(fd, "", EmptyPath, TypeMask, status) != 0 || (BitConverter.ToUInt16(status, 28) & TypeBits) != RegularType)
        {
            handle.Dispose();
            return null;
        }

        return new FileStream(handle, FileAccess.Read, bufferSize: 0);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int StatX(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
