
namespace Pathlink.Engine;

/// <summary>What a path holds.</summary>
public enum FileKind
{
    Missing,
    /// <summary>A regular file.</summary>
    File,
    Folder,
    /// <summary>A symbolic link (only when the link itself is asked about).</summary>
    Link,
    /// <summary>A FIFO, a device, a socket: nothing to read a player's data from.</summary>
    Special,
    /// <summary>The path cannot be looked at (no permission on a folder on the way, a loop of links).</summary>
    Inaccessible,
}

/// <summary>The kind of entry at a path, its length in bytes, and a few words about a special or inaccessible one.</summary>
public readonly record struct FileProbe(FileKind kind, long length, string? detail);

public enum ReadStatus
{
    Ok,
    Missing,
    /// <summary>A folder, FIFO, device or socket, or a link to one: never opened.</summary>
    NotAFile,
    TooLarge,
    /// <summary>A file that cannot be read (permissions, an input/output error).</summary>
    Unreadable,
}

/// <summary>The outcome of <see cref="SafeFile.Read"/>: the bytes when <see cref="ok"/>, else what is wrong.</summary>
public sealed record FileRead(ReadStatus status, byte[]? data, string problem)
{
    public bool ok => status == ReadStatus.Ok;
}

/// <summary>
/// How the game writes and reads the files a player owns (the saved game, the settings, the
/// statistics, the log) and the --ui-map file:
/// - a write goes to a fresh temporary file with a random name beside the target, created only if
///   no entry of that name exists (so it never follows a link planted there), flushed to disk,
///   renamed over the target (replacing a link there, never writing through it), and the folder
///   flushed where the system allows; a failure leaves the previous file whole;
/// - a read looks at what the path holds first and opens only a regular file (or a link to one),
///   never a FIFO, device or folder, and never reads more than its cap;
/// - a damaged file is moved aside under the first free name of NAME.bad, NAME.bad.1, ...
/// </summary>
public static partial class SafeFile
{
    /// <summary>Tests set this (for their own thread) to look at paths the way systems without the direct type check do.</summary>
    [ThreadStatic] internal static bool frameworkProbeOnly;

    /// <summary>What the path holds; with <paramref name="followLinks"/> what a link finally leads to (a dangling link is missing).</summary>
    public static FileProbe Probe(string path, bool followLinks = true)
    {
        if (!frameworkProbeOnly && LinuxFiles.TryProbe(path, followLinks, out var kind, out var length, out var detail))
            return new FileProbe(kind, length, detail);
        return ProbeByFileInfo(path, followLinks);
    }

    /// <summary>
    /// The framework's view, for systems where the type is not asked directly: it tells links,
    /// folders and files apart, but shows a FIFO or a device as an empty file. That is why
    /// <see cref="Read"/> never opens an empty file: there is nothing in one to read.
    /// </summary>
    internal static FileProbe ProbeByFileInfo(string path, bool followLinks)
    {
        try
        {
            string final = path;
            if (new FileInfo(path).LinkTarget != null)
            {
                if (!followLinks) return new FileProbe(FileKind.Link, 0, null);
                if (File.ResolveLinkTarget(path, returnFinalTarget: true) is not { } target) return new FileProbe(FileKind.Missing, 0, null);
                final = target.FullName;
            }
            if (Directory.Exists(final)) return new FileProbe(FileKind.Folder, 0, null);
            var file = new FileInfo(final);
            return file.Exists ? new FileProbe(FileKind.File, file.Length, null) : new FileProbe(FileKind.Missing, 0, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new FileProbe(FileKind.Inaccessible, 0, e.Message);
        }
    }

    /// <summary>The words for what a probe found, for messages ("a folder", "a FIFO").</summary>
    public static string Describe(FileProbe probe) => probe.kind switch
    {
        FileKind.Folder => "a folder",
        FileKind.Link => "a link",
        FileKind.Special => probe.detail ?? "a special file",
        FileKind.Missing => "missing",
        FileKind.Inaccessible => "out of reach (" + probe.detail + ")",
        _ => "a file",
    };

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>, at most <paramref name="maxBytes"/>
    /// of them. Never throws for what the path holds and never blocks on it: a missing file, a
    /// folder, FIFO or device (or a link to one), a file over the cap or one that cannot be read
    /// each give their status and a problem in a few words.
    /// </summary>
    public static FileRead Read(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var probe = Probe(path);
        if (Refuse(probe, maxBytes) is { } refused) return refused;
        if (probe.length == 0) return new FileRead(ReadStatus.Ok, [], "");
        try
        {
            using var stream = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.ReadWrite | FileShare.Delete, BufferSize = 0,
            });
            // Read to the end, but never past the cap: the file may have grown since it was looked at.
            var buffer = new byte[Math.Min(probe.length, maxBytes) + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes)
                return new FileRead(ReadStatus.TooLarge, null, $"it is too large: more than {maxBytes} bytes");
            return new FileRead(ReadStatus.Ok, buffer.AsSpan(0, total).ToArray(), "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new FileRead(ReadStatus.Unreadable, null, e.Message);
        }
    }

    /// <summary>Why a probed path is not read: null for a regular file within the cap.</summary>
    private static FileRead? Refuse(FileProbe probe, long maxBytes)
    {
        switch (probe.kind)
        {
            case FileKind.Missing:
                return new FileRead(ReadStatus.Missing, null, "there is no such file");
            case FileKind.Folder or FileKind.Special or FileKind.Link:
                return new FileRead(ReadStatus.NotAFile, null, $"it is {Describe(probe)}, not a file");
            case FileKind.Inaccessible:
                return new FileRead(ReadStatus.Unreadable, null, probe.detail ?? "it cannot be looked at");
        }
        if (probe.length > maxBytes)
            return new FileRead(ReadStatus.TooLarge, null, $"it is too large: {probe.length} bytes, where at most {maxBytes} are expected");
        return null;
    }

    /// <summary>
    /// The regular file at <paramref name="path"/> (not a link to one) open for reading anywhere in
    /// it, when it holds at most <paramref name="maxBytes"/>; else null and what is wrong, in the
    /// terms of <see cref="Read"/>. An empty file is not opened: there is nothing in one to read.
    /// </summary>
    public static FileStream? OpenRead(string path, long maxBytes, out FileRead status)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var probe = Probe(path, followLinks: false);
        if (Refuse(probe, maxBytes) is { } refused)
        {
            status = refused;
            return null;
        }
        status = new FileRead(ReadStatus.Ok, null, "");
        if (probe.length == 0) return null;
        try
        {
            return new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.ReadWrite | FileShare.Delete, BufferSize = 0,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            status = new FileRead(ReadStatus.Unreadable, null, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="data"/> atomically: a reader
    /// sees the old file or the new one, never a part, and a failure (a full disk, a read-only
    /// folder, a folder in the way) leaves the old one whole and throws. <paramref name="durable"/>
    /// flushes the data and the folder to disk before returning, so a power cut keeps one of them too.
    /// </summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void Write(string path, ReadOnlySpan<byte> data, bool durable = true) => Write(path, data, null, durable);

    /// <summary>The same for a file written piece by piece: <paramref name="write"/> writes the
    /// whole of the new file into the stream it is given.</summary>
    public static void Write(string path, Action<Stream> write, bool durable = true)
    {
        ArgumentNullException.ThrowIfNull(write);
        Write(path, [], write, durable);
    }

    private static void Write(string path, ReadOnlySpan<byte> data, Action<Stream>? write, bool durable)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new ArgumentException("a file path is needed", nameof(path));
        string temporary = TemporaryName(full);
        try
        {
            using (var stream = new FileStream(temporary, new FileStreamOptions
            {
                // CreateNew: the name is fresh, and if anything took it meanwhile (a link
                // included) the open fails instead of following it.
                Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0,
            }))
            {
                if (write != null) write(stream);
                else stream.Write(data);
                if (durable) stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        if (durable) LinuxFiles.SyncFolder(folder);
    }

    /// <summary>
    /// "NAME.1f0c…e2.tmp" beside the file: a name no other writer (another copy of the game
    /// included) picks. The random part is a GUID's, from the runtime's own source of randomness:
    /// the cryptography library (several megabytes, loaded for good) is not needed for a name
    /// that is opened create-new anyway.
    /// </summary>
    internal static string TemporaryName(string full) =>
        $"{full}.{Guid.NewGuid().ToString("N")[..16]}.tmp";

    /// <summary>Whether a file name is one of <see cref="TemporaryName"/>'s (checked by hand: the regular expression library is not loaded for it).</summary>
    internal static bool IsTemporaryName(string name)
    {
        const int hex = 16, tail = 4;
        if (name.Length < 2 + hex + tail || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var dot = name.Length - tail - hex - 1;
        if (name[dot] != '.') return false;
        foreach (var c in name.AsSpan(dot + 1, hex))
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// Removes the temporary files that writes cut short (the program killed or the machine
    /// stopped between creating one and renaming it) left in <paramref name="folder"/>: regular
    /// files named like <see cref="TemporaryName"/>. Only for the copy of the game that holds the
    /// folder, so no write still under way is touched. Returns how many were removed.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        int removed = 0;
        try
        {
            foreach (var entry in Directory.EnumerateFiles(folder))
            {
                if (!IsTemporaryName(Path.GetFileName(entry))) continue;
                if (Probe(entry, followLinks: false).kind != FileKind.File) continue;
                if (TryDelete(entry)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder keeps its leftovers; they harm nothing.
        }
        return removed;
    }

    /// <summary>
    /// Renames the entry at <paramref name="path"/> (a damaged file, or a folder or FIFO where a
    /// file belongs) to the first free name of "NAME.bad", "NAME.bad.1", "NAME.bad.2", ..., so an
    /// older one is never overwritten; returns the new name.
    /// </summary>
    /// <exception cref="IOException">It could not be renamed.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static string MoveAside(string path)
    {
        string full = Path.GetFullPath(path);
        for (int n = 0; ; n++)
        {
            string aside = n == 0 ? full + ".bad" : $"{full}.bad.{n}";
            if (Probe(aside, followLinks: false).kind != FileKind.Missing) continue;
            try
            {
                if (Probe(full, followLinks: false).kind == FileKind.Folder) Directory.Move(full, aside);
                else File.Move(full, aside, overwrite: false);
                return aside;
            }
            // Taken in the meantime (by another copy of the game): try the next number.
            catch (IOException) when (Probe(aside, followLinks: false).kind != FileKind.Missing
                                      && Probe(full, followLinks: false).kind != FileKind.Missing)
            {
            }
        }
    }

    /// <summary>
    /// Opens the log at <paramref name="path"/> for appending, never through a link: a missing log
    /// is created afresh, a regular one is opened at its end (and checked to be the same file
    /// after opening), an empty one is replaced by a new one. Null, with the reason, when a link,
    /// folder or special file is there: it is left as it is and nothing is written to it.
    /// </summary>
    public static FileStream? OpenLog(string path, out string? problem)
    {
        problem = null;
        string full = Path.GetFullPath(path);
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var probe = Probe(full, followLinks: false);
            try
            {
                switch (probe.kind)
                {
                    case FileKind.Missing:
                        return new FileStream(full, LogOptions(FileMode.CreateNew));
                    case FileKind.File when probe.length == 0:
                        return ReplaceWithEmpty(full);
                    case FileKind.File:
                        var stream = new FileStream(full, LogOptions(FileMode.Open));
                        if (!LinuxFiles.SameRegularFile(stream.SafeFileHandle, full))
                        {
                            // Swapped for something else between the look and the open.
                            stream.Dispose();
                            continue;
                        }
                        stream.Seek(0, SeekOrigin.End);
                        return stream;
                    default:
                        problem = $"{full} is {Describe(probe)}, not a file; the log is not written to it";
                        return null;
                }
            }
            // Created by someone else between the look and the open: look again.
            catch (IOException) when (probe.kind == FileKind.Missing && Probe(full, followLinks: false).kind != FileKind.Missing)
            {
            }
        }
        problem = $"{full} keeps changing; the log is not written to it";
        return null;
    }

    private static FileStreamOptions LogOptions(FileMode mode) => new()
    {
        Mode = mode, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete,
    };

    /// <summary>A fresh empty file renamed over the path, kept open: what was there is never opened.</summary>
    private static FileStream ReplaceWithEmpty(string full)
    {
        string temporary = TemporaryName(full);
        var stream = new FileStream(temporary, LogOptions(FileMode.CreateNew));
        try
        {
            File.Move(temporary, full, overwrite: true);
            return stream;
        }
        catch
        {
            stream.Dispose();
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Removes the file at the path if there is one (a link is removed, not what it leads to); false when it could not be.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
