using System.Runtime.InteropServices;

namespace Kerbside.Engine;

/// <summary>
/// What a path is on disk, asked without opening it: opening a FIFO blocks until a writer comes and a device
/// such as /dev/zero never ends, so files the game reads are checked here first.
/// </summary>
public static partial class FileKind
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 1;
    private const ushort TypeMask = 0xF000;
    private const ushort Regular = 0x8000;

    /// <summary>
    /// True when <paramref name="path"/> (after links) is a plain file. False for directories, FIFOs, sockets and
    /// devices. Where the system cannot say, an existing non-directory counts as plain (reads are size-capped anyway).
    /// </summary>
    public static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = new byte[256];
                if (Statx(AtFdCwd, path, 0, StatxType, buffer) == 0)
                    return (BitConverter.ToUInt16(buffer, 28) & TypeMask) == Regular;
                return false;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // An old C library: fall through to what the framework can tell.
            }
        }
        return File.Exists(path);
    }

    // struct statx has one layout on every Linux architecture: stx_mode is the 16-bit field at byte 28.
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, [Out] byte[] buffer);
}
