using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pathlink.Engine;

/// <summary>
/// The two file-system facts the framework does not give on Linux: the type of a path (its
/// file information shows a FIFO or a device as an ordinary empty file, and opening a FIFO to
/// find out blocks) and a flush of a folder's entries to disk (a folder cannot be opened as a
/// file stream). Both go through the C library; where a call is missing the caller falls back.
/// </summary>
internal static partial class LinuxFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxIno = 0x100, StatxSize = 0x200;
    private const int ENOENT = 2, ENOTDIR = 20, ENOSYS = 38;

    // struct statx is the same on every Linux architecture: 256 bytes, the type and mode at 28,
    // the inode at 32, the size at 40, the numbers of the device holding it at 136 and 140.
    private const int StatxBytes = 256;

    private static bool _statxMissing;

    /// <summary>Whether <see cref="TryProbe"/> can answer on this machine.</summary>
    public static bool Available => OperatingSystem.IsLinux() && !_statxMissing;

    /// <summary>
    /// The kind and length of the path's own entry (<paramref name="followLinks"/> off) or of what
    /// it finally leads to; <paramref name="detail"/> names a special file ("a FIFO") or says why the
    /// path cannot be looked at. False when the type cannot be asked here (the caller falls back).
    /// </summary>
    public static bool TryProbe(string path, bool followLinks, out FileKind kind, out long length, out string? detail)
    {
        kind = FileKind.Missing;
        length = 0;
        detail = null;
        if (!Available) return false;
        Span<byte> buffer = stackalloc byte[StatxBytes];
        int result;
        try
        {
            result = Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, ref MemoryMarshal.GetReference(buffer));
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _statxMissing = true;
            return false;
        }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOSYS)
            {
                _statxMissing = true;
                return false;
            }
            if (errno is ENOENT or ENOTDIR) return true;
            kind = FileKind.Inaccessible;
            detail = Marshal.GetPInvokeErrorMessage(errno);
            return true;
        }
        kind = KindOf(MemoryMarshal.Read<ushort>(buffer[28..]), out detail);
        length = (long)MemoryMarshal.Read<ulong>(buffer[40..]);
        return true;
    }

    /// <summary>The type bits of a mode as a kind, with a word for the special ones.</summary>
    internal static FileKind KindOf(ushort mode, out string? what)
    {
        what = (mode & 0xF000) switch
        {
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x8000 or 0x4000 or 0xA000 => null,
            _ => "a special file",
        };
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.File,
            0x4000 => FileKind.Folder,
            0xA000 => FileKind.Link,
            _ => FileKind.Special,
        };
    }

    /// <summary>
    /// Whether the open handle and the path's own entry are one regular file (same device and
    /// inode, the path no link): so a file opened by name was not swapped for a link meanwhile.
    /// True where this cannot be asked.
    /// </summary>
    public static bool SameRegularFile(SafeFileHandle handle, string path)
    {
        if (!Available) return true;
        Span<byte> open = stackalloc byte[StatxBytes];
        Span<byte> named = stackalloc byte[StatxBytes];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            if (Statx(fd, "", AtEmptyPath, StatxType | StatxIno, ref MemoryMarshal.GetReference(open)) != 0) return false;
            if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxIno, ref MemoryMarshal.GetReference(named)) != 0) return false;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return true;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        return KindOf(MemoryMarshal.Read<ushort>(open[28..]), out _) == FileKind.File
            && KindOf(MemoryMarshal.Read<ushort>(named[28..]), out _) == FileKind.File
            && MemoryMarshal.Read<ulong>(open[32..]) == MemoryMarshal.Read<ulong>(named[32..])
            && open.Slice(136, 8).SequenceEqual(named.Slice(136, 8));
    }

    /// <summary>Flushes the folder's entries (a rename just made in it) to disk; quietly does nothing where that fails.</summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // O_RDONLY: a folder opens for reading like a file, which is all fsync needs.
            int fd = Open(folder, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // No such call here: the rename is durable once the system writes the folder on its own.
        }
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
