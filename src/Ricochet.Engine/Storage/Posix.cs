using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Ricochet.Engine.Storage;

/// <summary>
/// The few file-system calls .NET does not offer: the type of a path without opening it (opening a FIFO blocks
/// until a writer appears) and syncing a directory after a rename. Linux only; elsewhere the checks are skipped. The
/// calls pass plain values, pointers and UTF-8 paths (source-generated marshalling), so the precompiled build compiles
/// no marshalling stub at run time for them.
/// </summary>
internal static partial class Posix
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
        Span<byte> buffer = stackalloc byte[StatxBufferSize];
        int result;
        try
        {
            result = Statx(path, buffer);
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
        size = BinaryPrimitives.ReadInt64LittleEndian(buffer[StatxSizeOffset..]);
        return (BinaryPrimitives.ReadUInt16LittleEndian(buffer[StatxModeOffset..]) & TypeMask) switch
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
            int fd = open(directory, OpenReadOnlyCloseOnExec);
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

    private static unsafe int Statx(string path, Span<byte> buffer)
    {
        fixed (byte* b = buffer) return statx(AtFdCwd, path, 0, StatxType | StatxSize, b);
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
