using System.Runtime.InteropServices;
using System.Text;

namespace Ricochet.Engine.Storage;

/// <summary>
/// The few file-system calls .NET does not offer: the type of a path without opening it (opening a FIFO blocks
/// until a writer appears) and syncing a directory after a rename. Linux only; elsewhere the checks are skipped.
/// </summary>
internal static class Posix
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int StatxBufferSize = 256;
    private const int StatxModeOffset = 28;
    private const int StatxSizeOffset = 40;
    private const int TypeMask = 0xF000;
    private const int OpenReadOnlyCloseOnExec = 0x80000;

    /// <summary>What a path names, as far as reading it as data is concerned.</summary>
    public enum Kind { Unknown, Missing, RegularFile, Directory, Fifo, CharacterDevice, BlockDevice, Socket, Other }

    /// <summary>
    /// The kind of file at <paramref name="path"/> (symbolic links followed) and its size, without opening it.
    /// <see cref="Kind.Unknown"/> when the platform cannot say (not Linux) or the call failed for another reason.
    /// </summary>
    public static Kind Stat(string path, out long size, out string error)
    {
        size = 0;
        error = "";
        if (!OperatingSystem.IsLinux()) return Kind.Unknown;
        var buffer = new byte[StatxBufferSize];
        int result;
        try
        {
            result = statx(AtFdCwd, Encoding.UTF8.GetBytes(path + "\0"), 0, StatxType | StatxSize, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return Kind.Unknown;
        }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            error = Marshal.GetPInvokeErrorMessage(errno);
            return errno is 2 or 20 ? Kind.Missing : Kind.Unknown; // ENOENT, ENOTDIR
        }
        size = BitConverter.ToInt64(buffer, StatxSizeOffset);
        return (BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask) switch
        {
            0x8000 => Kind.RegularFile,
            0x4000 => Kind.Directory,
            0x1000 => Kind.Fifo,
            0x2000 => Kind.CharacterDevice,
            0x6000 => Kind.BlockDevice,
            0xC000 => Kind.Socket,
            _ => Kind.Other,
        };
    }

    /// <summary>
    /// Flushes a directory's entries to the disk, so a rename inside it survives a power loss. True when done, or
    /// when the platform has no such call; false with the reason when it failed.
    /// </summary>
    public static bool TrySyncDirectory(string directory, out string error)
    {
        error = "";
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            int fd = open(Encoding.UTF8.GetBytes(directory + "\0"), OpenReadOnlyCloseOnExec);
            if (fd < 0)
            {
                error = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
                return false;
            }
            int synced = fsync(fd);
            int errno = Marshal.GetLastPInvokeError();
            _ = close(fd);
            if (synced == 0) return true;
            error = Marshal.GetPInvokeErrorMessage(errno);
            return false;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return true;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
