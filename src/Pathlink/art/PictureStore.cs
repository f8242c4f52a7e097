using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Pathlink.Engine;

namespace Pathlink.Art;

/// <summary>
/// The pictures a run in a window paints (card faces and backs, skies, markers, icons), kept for
/// the next run in "pictures.cache" in the data folder: a later start takes each picture from
/// there as it was painted (the card faces already block-compressed) and never loads the
/// painting library for them, which saves the painting's time and the library's memory.
///
/// A picture is found by a key that names everything it depends on (its skin, what it is and its
/// size); the code that paints it is the build's, so the file begins with the build's identity
/// and a file of another build is painted over. Each picture carries a hash of its bytes: a
/// damaged one is painted again, and a file that cannot be read as a whole is not used. Only a
/// regular file is opened (never a link, FIFO or folder, which are left as they are, with a
/// warning); it is replaced through <see cref="SafeFile.Write(string, Action{Stream}, bool)"/>,
/// so a run that stops halfway leaves the old one whole. Only the copy of the game that holds
/// the data folder writes it. Nothing here ever stops the game: a picture not found is painted.
/// </summary>
public static class PictureStore
{
    public const string FileName = "pictures.cache";

    /// <summary>Every skin's pictures take some 16 MB; a file much larger is not one of ours.</summary>
    public const long MaxBytes = 64L << 20;

    private const int MaxEntries = 4096, MaxKeyBytes = 256, MaxSide = 4096;
    /// <summary>An index entry after its key: kind, width, height, levels, alpha, offset, length, hash.</summary>
    private const int EntryBytes = 1 + 2 + 2 + 1 + 1 + 8 + 4 + 8;
    private static ReadOnlySpan<byte> Magic => "PLPICT1\n"u8;

    private enum Kind : byte { Plain = 1, Compressed = 2 }

    /// <summary>A picture in the file: where its bytes are (from the start of the data) and what they hold.</summary>
    private readonly record struct Entry(Kind kind, int width, int height, int levels, bool alpha, long offset, int length, ulong hash);

    /// <summary>A picture painted in this run and not written yet.</summary>
    private readonly record struct Painted(Entry entry, byte[] data);

    private static readonly Lock Gate = new();
    private static string? _path;
    private static bool _writes;
    private static FileStream? _file;
    private static long _dataStart;
    private static Dictionary<string, Entry> _index = new();
    private static readonly Dictionary<string, Painted> Pending = new();
    private static bool _warnedDamage;
    private static int _found, _painted;
    /// <summary>Counts the openings, so that closing an earlier one leaves a later one open.</summary>
    private static int _opening;

    /// <summary>Pictures taken from the file, and pictures painted, since the store was opened.</summary>
    public static (int found, int painted) Counts
    {
        get { lock (Gate) return (_found, _painted); }
    }

    /// <summary>Pictures painted in this run that the file does not hold yet.</summary>
    public static int PendingCount
    {
        get { lock (Gate) return Pending.Count; }
    }

    /// <summary>
    /// Opens the store of <paramref name="dataFolder"/>: what the file holds is found from now on,
    /// and, when <paramref name="writes"/>, what is painted is kept. Dispose writes what was
    /// painted and closes the store.
    /// </summary>
    public static IDisposable Open(string dataFolder, bool writes)
    {
        lock (Gate)
        {
            CloseFile();
            Pending.Clear();
            _path = Path.Combine(dataFolder, FileName);
            _writes = writes;
            _warnedDamage = false;
            _found = _painted = 0;
            LoadIndex();
            return new Closer(++_opening);
        }
    }

    private sealed class Closer(int opening) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                if (_path == null || _opening != opening) return;
                Save();
                Debug.Log($"pictures: {_found} taken from {FileName}, {_painted} painted");
                CloseFile();
                Pending.Clear();
                _path = null;
                _writes = false;
            }
        }
    }

    private static void CloseFile()
    {
        _file?.Dispose();
        _file = null;
        _index = new Dictionary<string, Entry>();
    }

    /// <summary>Reads the file's index (under the gate); a file that is not whole, or of another build, is left unused,
    /// and anything but a regular file in its place is not written over either.</summary>
    private static void LoadIndex()
    {
        var file = SafeFile.OpenRead(_path!, MaxBytes, out var status);
        if (file == null)
        {
            if (status.status == ReadStatus.NotAFile)
            {
                Debug.LogWarning($"{FileName}: {status.problem}; the pictures are painted and it is left as it is");
                _writes = false;
            }
            else if (status.status is not (ReadStatus.Missing or ReadStatus.Ok))
                Debug.LogWarning($"{FileName}: {status.problem}; the pictures are painted again");
            return;
        }
        try
        {
            if (ReadIndex(file, out var index, out long dataStart) is { } problem)
            {
                if (problem.Length > 0) Debug.LogWarning($"{FileName}: {problem}; the pictures are painted again and it is replaced");
                else Debug.Log($"{FileName} was written by another build of the game; its pictures are painted again");
                file.Dispose();
                return;
            }
            _file = file;
            _index = index;
            _dataStart = dataStart;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogWarning($"{FileName}: {e.Message}; the pictures are painted again");
            file.Dispose();
        }
    }

    /// <summary>Null when the index was read; else why not (empty for a file of another build, which is no fault).</summary>
    private static string? ReadIndex(FileStream file, out Dictionary<string, Entry> index, out long dataStart)
    {
        index = new Dictionary<string, Entry>();
        dataStart = 0;
        var build = BuildIdentity.Bytes.Span;
        long length = file.Length;
        Span<byte> head = stackalloc byte[Magic.Length + build.Length + 8];
        if (length < head.Length || !ReadAt(file, head, 0)) return "it is cut short";
        if (!head.StartsWith(Magic)) return "it is not a file of pictures";
        if (!head[Magic.Length..].StartsWith(build)) return "";
        int count = BinaryPrimitives.ReadInt32LittleEndian(head[^8..]);
        int indexBytes = BinaryPrimitives.ReadInt32LittleEndian(head[^4..]);
        if (count is < 0 or > MaxEntries || indexBytes < 0 || indexBytes > count * (2L + MaxKeyBytes + EntryBytes) || head.Length + (long)indexBytes > length)
            return "its index is damaged";
        var table = new byte[indexBytes];
        if (!ReadAt(file, table, head.Length)) return "it is cut short";
        dataStart = head.Length + (long)indexBytes;
        long dataBytes = length - dataStart;
        var at = 0;
        for (int i = 0; i < count; i++)
        {
            if (at + 2 > table.Length) return "its index is damaged";
            int keyBytes = BinaryPrimitives.ReadUInt16LittleEndian(table.AsSpan(at));
            at += 2;
            if (keyBytes is 0 or > MaxKeyBytes || at + keyBytes + EntryBytes > table.Length) return "its index is damaged";
            string key;
            try { key = new UTF8Encoding(false, true).GetString(table, at, keyBytes); }
            catch (DecoderFallbackException) { return "its index is damaged"; }
            at += keyBytes;
            var e = table.AsSpan(at, EntryBytes);
            at += EntryBytes;
            var entry = new Entry((Kind)e[0], BinaryPrimitives.ReadUInt16LittleEndian(e[1..]), BinaryPrimitives.ReadUInt16LittleEndian(e[3..]),
                e[5], e[6] != 0, BinaryPrimitives.ReadInt64LittleEndian(e[7..]), BinaryPrimitives.ReadInt32LittleEndian(e[15..]),
                BinaryPrimitives.ReadUInt64LittleEndian(e[19..]));
            if (!Consistent(entry) || entry.offset < 0 || entry.offset + entry.length > dataBytes || !index.TryAdd(key, entry))
                return "its index is damaged";
        }
        return at == table.Length ? null : "its index is damaged";
    }

    /// <summary>Whether an entry's length is the one its kind and size call for.</summary>
    private static bool Consistent(in Entry e)
    {
        if (e.width is < 1 or > MaxSide || e.height is < 1 or > MaxSide || e.length < 0) return false;
        return e.kind switch
        {
            Kind.Plain => e.levels == 1 && !e.alpha && e.length == (long)e.width * e.height * 4,
            Kind.Compressed => e.levels is >= 1 and <= 13 && e.length == BlockCompression.ChainSize(e.width, e.height, e.levels, e.alpha),
            _ => false,
        };
    }

    private static bool ReadAt(FileStream file, Span<byte> into, long offset)
    {
        while (into.Length > 0)
        {
            int n = RandomAccess.Read(file.SafeFileHandle, into, offset);
            if (n <= 0) return false;
            into = into[n..];
            offset += n;
        }
        return true;
    }

    /// <summary>The bytes of a kept picture of this kind, checked against its hash; null when there is none (or it is damaged).</summary>
    private static byte[]? Find(string key, Kind kind, out Entry entry)
    {
        lock (Gate)
        {
            entry = default;
            if (_file == null || !_index.TryGetValue(key, out entry) || entry.kind != kind) return null;
            var data = GC.AllocateUninitializedArray<byte>(entry.length);
            bool read;
            try { read = ReadAt(_file, data, _dataStart + entry.offset); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { read = false; }
            if (read && XxHash3.HashToUInt64(data) == entry.hash)
            {
                _found++;
                return data;
            }
            // Painted again, and written whole with the next pictures painted.
            _index.Remove(key);
            if (!_warnedDamage) Debug.LogWarning($"{FileName}: the picture {key} is damaged; it is painted again");
            _warnedDamage = true;
            return null;
        }
    }

    /// <summary>A kept plain picture (straight-alpha RGBA rows, top down), or false.</summary>
    public static bool TryPlain(string key, out int width, out int height, out byte[] rgba)
    {
        rgba = Find(key, Kind.Plain, out var e)!;
        width = e.width;
        height = e.height;
        return rgba != null;
    }

    /// <summary>A kept block-compressed picture, or null.</summary>
    public static CompressedPicture? TryCompressed(string key) =>
        Find(key, Kind.Compressed, out var e) is { } data ? new CompressedPicture(e.width, e.height, e.levels, e.alpha, data) : null;

    /// <summary>Keeps a plain picture just painted, for the next run. The array is the texture's own
    /// and is not changed: it is written as it is now, or left out if it changed by then.</summary>
    public static void KeepPlain(string key, int width, int height, byte[] rgba) =>
        Keep(key, new Entry(Kind.Plain, width, height, 1, false, 0, rgba.Length, XxHash3.HashToUInt64(rgba)), rgba);

    /// <summary>Keeps a block-compressed picture just painted, for the next run.</summary>
    public static void KeepCompressed(string key, CompressedPicture blocks) =>
        Keep(key, new Entry(Kind.Compressed, blocks.Width, blocks.Height, blocks.Levels, blocks.Alpha, 0, blocks.Data.Length,
            XxHash3.HashToUInt64(blocks.Data)), blocks.Data);

    private static void Keep(string key, Entry entry, byte[] data)
    {
        bool keepable = Encoding.UTF8.GetByteCount(key) is > 0 and <= MaxKeyBytes && Consistent(entry);
        lock (Gate)
        {
            if (_path == null) return;
            _painted++;
            if (!_writes || !keepable) return;
            if (_index.TryGetValue(key, out var kept) && kept.hash == entry.hash && kept.kind == entry.kind) return;
            Pending[key] = new Painted(entry, data);
        }
    }

    /// <summary>
    /// Writes the file anew when pictures were painted since it was read: the pictures it held
    /// (unless painted again) and those. A failure is logged, and the run keeps no more pictures.
    /// Returns whether the file was written.
    /// </summary>
    public static bool Save()
    {
        lock (Gate)
        {
            if (!_writes || _path == null || Pending.Count == 0) return false;
            // The pictures painted in this run first, then the kept ones, as long as the file stays within its cap.
            var items = new List<(string key, Entry entry, byte[]? data)>();
            long total = Magic.Length + BuildIdentity.Bytes.Length + 8;
            foreach (var (key, p) in Pending)
                if (XxHash3.HashToUInt64(p.data) == p.entry.hash) Add(key, p.entry, p.data);
            foreach (var (key, e) in _index)
                if (!Pending.ContainsKey(key)) Add(key, e, null);
            void Add(string key, Entry e, byte[]? data)
            {
                long size = 2 + Encoding.UTF8.GetByteCount(key) + EntryBytes + e.length;
                if (items.Count >= MaxEntries || total + size > MaxBytes) return;
                total += size;
                items.Add((key, e, data));
            }
            bool written = false;
            try
            {
                SafeFile.Write(_path, stream =>
                {
                    WriteFile(stream, items);
                    // Closed before the new file is renamed over it: Windows renames over no open file.
                    CloseFile();
                }, durable: false);
                written = true;
            }
            // Whatever goes wrong, the game goes on: the pictures are only painted again next time.
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Not tried again in this run, which would hold the pictures and say so every time.
                Debug.LogWarning($"{FileName} could not be written: {e.Message}; the pictures are painted again next time");
                _writes = false;
            }
            Pending.Clear();
            // The new file, or the old one again when the writing failed.
            CloseFile();
            LoadIndex();
            return written;
        }
    }

    /// <summary>Header, index, then the pictures' bytes in the index's order (the kept ones copied from the open file).</summary>
    private static void WriteFile(Stream stream, List<(string key, Entry entry, byte[]? data)> items)
    {
        using var index = new MemoryStream();
        long offset = 0;
        Span<byte> e = stackalloc byte[EntryBytes];
        Span<byte> keyLength = stackalloc byte[2];
        foreach (var (key, entry, _) in items)
        {
            var keyBytes = Encoding.UTF8.GetBytes(key);
            BinaryPrimitives.WriteUInt16LittleEndian(keyLength, (ushort)keyBytes.Length);
            index.Write(keyLength);
            index.Write(keyBytes);
            e.Clear();
            e[0] = (byte)entry.kind;
            BinaryPrimitives.WriteUInt16LittleEndian(e[1..], (ushort)entry.width);
            BinaryPrimitives.WriteUInt16LittleEndian(e[3..], (ushort)entry.height);
            e[5] = (byte)entry.levels;
            e[6] = entry.alpha ? (byte)1 : (byte)0;
            BinaryPrimitives.WriteInt64LittleEndian(e[7..], offset);
            BinaryPrimitives.WriteInt32LittleEndian(e[15..], entry.length);
            BinaryPrimitives.WriteUInt64LittleEndian(e[19..], entry.hash);
            index.Write(e);
            offset += entry.length;
        }
        stream.Write(Magic);
        stream.Write(BuildIdentity.Bytes.Span);
        Span<byte> counts = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(counts, items.Count);
        BinaryPrimitives.WriteInt32LittleEndian(counts[4..], (int)index.Length);
        stream.Write(counts);
        index.Position = 0;
        index.CopyTo(stream);
        var buffer = new byte[1 << 16];
        foreach (var (_, entry, data) in items)
        {
            if (data != null)
            {
                stream.Write(data);
                continue;
            }
            // A kept picture: copied from the file read at the start, which stays what it was.
            for (long done = 0; done < entry.length;)
            {
                int n = (int)Math.Min(buffer.Length, entry.length - done);
                if (!ReadAt(_file!, buffer.AsSpan(0, n), _dataStart + entry.offset + done)) throw new IOException("the old file ended early");
                stream.Write(buffer, 0, n);
                done += n;
            }
        }
    }
}
