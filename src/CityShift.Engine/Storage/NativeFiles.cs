using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace CityShift.Engine.Storage;

/// <summary>
/// The few file operations .NET does not offer, done through the C library on Linux: flushing a
/// folder's entries to the disk, and opening a file without blocking so that its kind can be checked
/// before anything is read (opening a named pipe for reading would otherwise wait for a writer).
/// Elsewhere these report that they are not available and the callers fall back.
/// </summary>
internal static class NativeFiles
{
    private const int OpenReadOnly = 0;
    private const int OpenNonBlocking = 0x800;
    private const int OpenNoControllingTerminal = 0x100;
    private const int OpenCloseOnExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int StatxModeOffset = 28;
    private const int StatxSizeOffset = 40;
    private const int StatxBufferSize = 256;
    private const int ModeTypeMask = 0xF000;
    private const int ModeRegularFile = 0x8000;

    /// <summary>
    /// Flushes the entries of <paramref name="folder"/> (names created or renamed in it) to the disk.
    /// Returns false where that is not possible; nothing is reported.
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        var descriptor = Open(CString(folder), OpenReadOnly | OpenCloseOnExec);
        if (descriptor < 0)
        {
            return false;
        }

        var flushed = Fsync(descriptor) == 0;
        _ = Close(descriptor);
        return flushed;
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading without blocking, on Linux. Returns the handle with the
    /// file's size when it is a regular file; null with <paramref name="problem"/> set when it is
    /// something else, and null with no problem when the file does not exist. Throws
    /// <see cref="PlatformNotSupportedException"/> elsewhere.
    /// </summary>
    public static SafeFileHandle? OpenRegularFile(string path, out long size, out string? problem)
    {
        if (!OperatingSystem.IsLinux())
        {
            throw new PlatformNotSupportedException();
        }

        size = 0;
        problem = null;
        var descriptor = Open(CString(path), OpenReadOnly | OpenNonBlocking | OpenNoControllingTerminal | OpenCloseOnExec);
        if (descriptor < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            if (error == 2)
            {
                return null;
            }

            problem = $"it cannot be opened ({Marshal.GetPInvokeErrorMessage(error)})";
            return null;
        }

        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        var status = new byte[StatxBufferSize];
        if (Statx(descriptor, CString(string.Empty), AtEmptyPath, StatxType | StatxSize, status) != 0)
        {
            problem = $"its kind cannot be read ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})";
            handle.Dispose();
            return null;
        }

        var mode = BitConverter.ToUInt16(status, StatxModeOffset);
        if ((mode & ModeTypeMask) != ModeRegularFile)
        {
            problem = "it is not a regular file";
            handle.Dispose();
            return null;
        }

        size = BitConverter.ToInt64(status, StatxSizeOffset);
        return handle;
    }

    private static byte[] CString(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

#pragma warning disable SYSLIB1054, CA5392 // Plain blittable calls into the C library; no marshalling code is needed.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int descriptor);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int descriptor);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int directory, byte[] path, int flags, uint mask, byte[] status);
#pragma warning restore SYSLIB1054, CA5392
}
