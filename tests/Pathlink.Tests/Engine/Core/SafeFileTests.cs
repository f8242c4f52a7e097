/*
 * Exercises SafeFile's static methods against real entries in a temporary folder: regular files,
 * links, folders, FIFOs and devices. Make builds the entry that a read case names, and
 * WithinPatience runs a call that might block on a separate thread, so that a hang becomes a
 * failed test. Several tests list a folder afterwards and expect its exact contents, so a stray
 * temporary file left by SafeFile fails them. Dispose deletes the folder with whatever a test left
 * in it.
 */
using System.Runtime.Versioning;
using System.Text;
using Pathlink.Engine;
using Pathlink.Tests.Game.Faults;

namespace Pathlink.Tests.Engine.Core;

/// <summary>The file-safety helper on its own: what it reads, how it writes, what it moves aside, how it opens a log.</summary>
[SupportedOSPlatform("linux")]
public sealed class SafeFileTests : IDisposable
{
    /// <summary>
    /// The limit in bytes given to SafeFile.Read in the read cases: a file of 64 bytes must still
    /// be read, one of 65 must be refused.
    /// </summary>
    private const long Cap = 64;
    /// <summary>
    /// An upper bound, not a delay: WithinPatience returns as soon as the work ends.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// xUnit makes a new instance for each test case, so every row of a theory starts with an empty
    /// folder of its own.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("pathlink-safefile-").FullName;

    /// <summary>
    /// The recursive delete removes links themselves and does not go through them, which matters
    /// because cases link to the folder itself and to devices.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, true);

    private string In(string name) => Path.Combine(_root, name);

    /// <summary>Runs <paramref name="work"/> on its own thread and fails if it does not return in time (a FIFO opened blocks).</summary>
    private T WithinPatience<T>(Func<T> work, string what)
    {
        // LongRunning asks for a dedicated thread, so a call stuck in an open does not hold a
        // thread-pool worker that other tests need.
        var task = Task.Factory.StartNew(work, TaskCreationOptions.LongRunning);
        // If the work throws, Wait rethrows it wrapped in an AggregateException, so a failure
        // inside the work is not mistaken for a timeout.
        if (task.Wait(Patience)) return task.Result;
        // Free the blocked open so the thread can end, then fail.
        foreach (var fifo in Directory.EnumerateFiles(_root, "fifo*"))
            try { using var _ = new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite); } catch (IOException) { }
        throw new Xunit.Sdk.XunitException($"{what} did not return within {Patience.TotalSeconds} s");
    }

    /// <summary>Makes the entry a case names; returns the path to read.</summary>
    private string Make(string kind)
    {
        // The strings must match the kinds in the InlineData rows of the read test; a misspelt one
        // throws at the default case instead of passing as a missing file.
        switch (kind)
        {
            case "missing": return In("none");
            case "empty": File.WriteAllBytes(In("empty"), []); return In("empty");
            case "file": File.WriteAllText(In("file"), "hello"); return In("file");
            // Exactly 64 bytes, the largest size that still reads as Ok.
            case "at the cap": File.WriteAllBytes(In("cap"), new byte[Cap]); return In("cap");
            // One byte more, 65, is the smallest size that must give TooLarge.
            case "over the cap": File.WriteAllBytes(In("big"), new byte[Cap + 1]); return In("big");
            case "link to a file":
                File.WriteAllText(In("target"), "hello");
                File.CreateSymbolicLink(In("link"), In("target"));
                return In("link");
            // The target is never created. The link entry exists, yet the read is expected to
            // report Missing because nothing stands at its end.
            case "dangling link": File.CreateSymbolicLink(In("dangling"), In("nowhere")); return In("dangling");
            case "folder": Directory.CreateDirectory(In("dir")); return In("dir");
            case "link to a folder": File.CreateSymbolicLink(In("dirlink"), _root); return In("dirlink");
            // The name must start with "fifo": WithinPatience looks for that pattern to free a
            // blocked open.
            case "FIFO": GameProcess.MakeFifo(In("fifo")); return In("fifo");
            case "link to a FIFO":
                GameProcess.MakeFifo(In("fifo2"));
                File.CreateSymbolicLink(In("fifolink"), In("fifo2"));
                return In("fifolink");
            // This device never reaches an end, so code that read it until the end would not
            // return; its type has to be settled before any reading.
            case "link to /dev/zero": File.CreateSymbolicLink(In("zero"), "/dev/zero"); return In("zero");
            case "link to /dev/urandom": File.CreateSymbolicLink(In("random"), "/dev/urandom"); return In("random");
            default: throw new ArgumentException(kind);
        }
    }

    // Where the type of a path cannot be asked (the framework's view elsewhere), a FIFO or device
    // looks like an empty file: it reads as empty, but is never opened, so nothing blocks.
    [Theory]
    [InlineData("save.dat.0123456789abcdef.tmp", true)]
    [InlineData("x.a1b2c3d4e5f60718.tmp", true)]
    [InlineData("save.dat.tmp", false)]
    [InlineData("save.dat", false)]
    [InlineData("save.dat.0123456789ABCDEF.tmp", false)]
    [InlineData("save.dat.0123456789abcde.tmp", false)]
    [InlineData(".0123456789abcdef.tmp", false)]
    [InlineData("save.dat_0123456789abcdef.tmp", false)]
    public void OnlyTheWritersOwnTemporaryNamesCountAsLeftovers(string name, bool temporary)
    {
        // An accepted name has a non-empty base, a dot, sixteen lowercase hexadecimal digits and
        // ".tmp". The refused rows each break one part: no digits, no suffix, capitals, fifteen
        // digits, no base, or an underscore for the dot.
        Assert.Equal(temporary, SafeFile.IsTemporaryName(name));
        // Ties the maker of names to their recogniser: if one changes its pattern without the
        // other, leftovers would no longer be found, and this fails.
        Assert.True(SafeFile.IsTemporaryName(Path.GetFileName(SafeFile.TemporaryName("/tmp/settings.json"))));
    }

    /// <summary>
    /// Each case is read twice, normally and with frameworkProbeOnly set. The two expected columns
    /// differ only for the FIFO and device rows, where the second read gives Ok with no bytes.
    /// </summary>
    [LinuxTheory]
    [InlineData("missing", ReadStatus.Missing, ReadStatus.Missing)]
    [InlineData("empty", ReadStatus.Ok, ReadStatus.Ok)]
    [InlineData("file", ReadStatus.Ok, ReadStatus.Ok)]
    [InlineData("at the cap", ReadStatus.Ok, ReadStatus.Ok)]
    [InlineData("over the cap", ReadStatus.TooLarge, ReadStatus.TooLarge)]
    [InlineData("link to a file", ReadStatus.Ok, ReadStatus.Ok)]
    [InlineData("dangling link", ReadStatus.Missing, ReadStatus.Missing)]
    [InlineData("folder", ReadStatus.NotAFile, ReadStatus.NotAFile)]
    [InlineData("link to a folder", ReadStatus.NotAFile, ReadStatus.NotAFile)]
    [InlineData("FIFO", ReadStatus.NotAFile, ReadStatus.Ok)]
    [InlineData("link to a FIFO", ReadStatus.NotAFile, ReadStatus.Ok)]
    [InlineData("link to /dev/zero", ReadStatus.NotAFile, ReadStatus.Ok)]
    [InlineData("link to /dev/urandom", ReadStatus.NotAFile, ReadStatus.Ok)]
    public void ReadsTakeOnlyRegularFilesUpToTheCapAndNeverBlock(string kind, ReadStatus expected, ReadStatus expectedByFramework)
    {
        var path = Make(kind);
        var read = WithinPatience(() => SafeFile.Read(path, Cap), "the read");
        Assert.Equal(expected, read.status);
        // Data is present exactly when the status is Ok, so an empty file must give an empty array
        // and not null.
        Assert.Equal(expected == ReadStatus.Ok, read.data != null);
        if (kind is "file" or "link to a file") Assert.Equal("hello", Encoding.UTF8.GetString(read.data!));
        if (kind == "folder") Assert.Contains("a folder", read.problem);
        if (kind == "FIFO") Assert.Contains("a FIFO", read.problem);
        if (kind == "link to /dev/zero") Assert.Contains("a character device", read.problem);

        var byFramework = WithinPatience(() =>
        {
            // Set and cleared inside the work, so the switch is in force just around this one
            // read; the finally clears it even if Read throws.
            SafeFile.frameworkProbeOnly = true;
            try { return SafeFile.Read(path, Cap); }
            finally { SafeFile.frameworkProbeOnly = false; }
        }, "the read by the framework's view");
        Assert.Equal(expectedByFramework, byFramework.status);
        // Ok alone would not show that the FIFO or device was left unread; the data must also have
        // length zero.
        if (expectedByFramework == ReadStatus.Ok && expected == ReadStatus.NotAFile) Assert.Empty(byFramework.data!);
    }

    [LinuxFact]
    public void AWriteNeverFollowsALinkReplacesTheEntryAtThePathAndLeavesNoTemporaryFile()
    {
        var outside = Directory.CreateDirectory(In("outside")).FullName;
        var data = Directory.CreateDirectory(In("data")).FullName;
        File.WriteAllText(Path.Combine(outside, "victim"), "outside");
        // The names earlier versions wrote through, and the file itself, are links out of the folder.
        File.CreateSymbolicLink(Path.Combine(data, "save.dat.tmp"), Path.Combine(outside, "victim"));
        // A write that opened this path directly would go through the link and change the victim
        // file outside the folder.
        File.CreateSymbolicLink(Path.Combine(data, "save.dat"), Path.Combine(outside, "victim"));
        // Nothing reads from this FIFO, so opening it for writing would block. That is why the
        // write over it runs in WithinPatience.
        GameProcess.MakeFifo(Path.Combine(data, "fifo-target"));

        SafeFile.Write(Path.Combine(data, "save.dat"), "new"u8);
        WithinPatience(() => { SafeFile.Write(Path.Combine(data, "fifo-target"), "new"u8); return 0; }, "the write over a FIFO");

        Assert.Equal("outside", File.ReadAllText(Path.Combine(outside, "victim")));
        foreach (var name in new[] { "save.dat", "fifo-target" })
        {
            // A null LinkTarget means the entry is no longer a link: the write replaced the link
            // itself and left its target alone.
            Assert.Null(new FileInfo(Path.Combine(data, name)).LinkTarget);
            Assert.Equal("new", File.ReadAllText(Path.Combine(data, name)));
        }
        // The planted save.dat.tmp link is still listed, so the writer neither used nor removed
        // it, and no temporary file of its own remains.
        Assert.Equal(["fifo-target", "save.dat", "save.dat.tmp"], Directory.EnumerateFileSystemEntries(data).Select(Path.GetFileName).Order());
    }

    [LinuxFact]
    public void AFailedWriteKeepsWhatWasThereAndLeavesNoTemporaryFile()
    {
        // A folder with a file in it cannot be replaced by a file, so the write gets as far as the
        // target and fails there.
        Directory.CreateDirectory(In("target"));
        File.WriteAllText(Path.Combine(In("target"), "inside"), "kept");
        Assert.ThrowsAny<IOException>(() => SafeFile.Write(In("target"), "new"u8));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(In("target"), "inside")));
        // The write failed, so listing only the target shows that its temporary file was removed
        // on the way out.
        Assert.Equal(["target"], Directory.EnumerateFileSystemEntries(_root).Select(Path.GetFileName));
        // Write does not create missing parent folders; it throws, here an IOException or a type
        // derived from it.
        Assert.ThrowsAny<IOException>(() => SafeFile.Write(Path.Combine(In("no-such-folder"), "file"), "new"u8));
    }

    /// <summary>Two copies of the game writing one file at once (their temporary names never meet) while a third reads it.</summary>
    [LinuxFact]
    public void WritersAtTheSameTimeAlwaysLeaveOneWholeVersion()
    {
        var path = In("shared");
        // Written before the reader starts, so that the reader has a whole version to find from
        // its first pass.
        SafeFile.Write(path, Version('a', 0), durable: false);
        using var stop = new CancellationTokenSource();
        var torn = 0;
        // Only reads that succeed with data are judged. A read with another status is passed over,
        // so the count rises just for content that mixes or cuts versions.
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
                if (SafeFile.Read(path, 1 << 20) is { ok: true, data: { } d } && !IsWhole(d)) Interlocked.Increment(ref torn);
        });
        Parallel.For(0, 2, w =>
        {
            // The writers use different letters, so a file made from both shows a second letter.
            // Each writes 300 versions over the same path.
            for (int i = 0; i < 300; i++) SafeFile.Write(path, Version(w == 0 ? 'a' : 'b', i), durable: false);
        });
        // The reader is stopped only after both writers end, and Wait comes before the count is
        // checked, so no later increment can be missed.
        stop.Cancel();
        reader.Wait();
        Assert.Equal(0, torn);
        Assert.True(IsWhole(File.ReadAllBytes(path)));
        Assert.Equal(["shared"], Directory.EnumerateFileSystemEntries(_root).Select(Path.GetFileName));

        // 4 KiB of one letter, then the number of the version.
        static byte[] Version(char letter, int i) => Encoding.ASCII.GetBytes(new string(letter, 4096) + i.ToString("D4"));
        // Whole means 4096 equal letters plus four digits, 4100 bytes, for example 4096 times 'b'
        // and then "0299". A shorter file or one with a second letter fails.
        static bool IsWhole(byte[] d) => d.Length == 4100 && d.AsSpan(0, 4096).IndexOfAnyExcept(d[0]) < 0 && d.AsSpan(4096).IndexOfAnyExceptInRange((byte)'0', (byte)'9') < 0;
    }

    [LinuxFact]
    public void MovingAsideTakesTheFirstNameNothingHolds()
    {
        var path = In("settings.json");
        File.WriteAllText(path + ".bad", "older");
        // File.Exists is false for a dangling link, yet the name is taken. MoveAside must skip it,
        // or it would replace the link.
        File.CreateSymbolicLink(path + ".bad.1", In("nowhere"));
        Directory.CreateDirectory(path + ".bad.2");

        File.WriteAllText(path, "damaged");
        // ".bad", ".bad.1" and ".bad.2" are held by a file, a link and a folder, so ".bad.3" is
        // the first free name. Each move also frees the path for the next kind of entry.
        Assert.Equal(path + ".bad.3", SafeFile.MoveAside(path));
        GameProcess.MakeFifo(path);
        Assert.Equal(path + ".bad.4", SafeFile.MoveAside(path));
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "x");
        Assert.Equal(path + ".bad.5", SafeFile.MoveAside(path));

        Assert.False(Path.Exists(path));
        Assert.Equal("older", File.ReadAllText(path + ".bad"));
        Assert.Equal("damaged", File.ReadAllText(path + ".bad.3"));
        // The FIFO was moved as it is, without being opened: the entry under the new name is still
        // a special one.
        Assert.Equal(FileKind.Special, SafeFile.Probe(path + ".bad.4", followLinks: false).kind);
        Assert.Equal("x", File.ReadAllText(Path.Combine(path + ".bad.5", "inside")));
    }

    /// <summary>
    /// The "before" column is the content expected ahead of the new line; it is null where the log
    /// must not open. "missing" has no case in the switch, so no entry is made for it.
    /// </summary>
    [LinuxTheory]
    [InlineData("missing", true, "")]
    [InlineData("a log", true, "earlier\n")]
    [InlineData("empty", true, "")]
    [InlineData("link to a file", false, null)]
    [InlineData("dangling link", false, null)]
    [InlineData("FIFO", false, null)]
    [InlineData("folder", false, null)]
    [InlineData("link to /dev/zero", false, null)]
    public void TheLogIsOpenedOnlyAsAPlainFileOfItsOwn(string kind, bool opened, string? before)
    {
        var log = In("pathlink.log");
        File.WriteAllText(In("outside"), "outside");
        switch (kind)
        {
            case "a log": File.WriteAllText(log, "earlier\n"); break;
            case "empty": File.WriteAllText(log, ""); break;
            case "link to a file": File.CreateSymbolicLink(log, In("outside")); break;
            // Opening this path with permission to create would make the link's target. The last
            // assertion checks that no such file appeared.
            case "dangling link": File.CreateSymbolicLink(log, In("created-through-the-link")); break;
            case "FIFO": GameProcess.MakeFifo(log); break;
            case "folder": Directory.CreateDirectory(log); break;
            case "link to /dev/zero": File.CreateSymbolicLink(log, "/dev/zero"); break;
        }
        // The out value is returned in a tuple beside the stream, since the lambda has just one
        // result to hand back through WithinPatience.
        var (stream, problem) = WithinPatience(() => (SafeFile.OpenLog(log, out var p), p), "opening the log");
        Assert.Equal(opened, stream != null);
        if (stream != null)
        {
            // Closing the stream first makes sure the bytes have reached the file before it is
            // read. An existing log must be appended to: "earlier\n" is followed by "new line\n".
            using (stream) stream.Write("new line\n"u8);
            Assert.Equal(before + "new line\n", File.ReadAllText(log));
        }
        else
        {
            Assert.Contains(log, problem);
        }
        Assert.Equal("outside", File.ReadAllText(In("outside")));
        Assert.False(File.Exists(In("created-through-the-link")));
    }

    [LinuxFact]
    public void LeftoversOfInterruptedWritesAreRemovedAndNothingElse()
    {
        File.WriteAllText(In("save.dat.0123456789abcdef.tmp"), "cut short");
        File.WriteAllText(In("save.dat"), "the save");
        File.WriteAllText(In("notes.tmp"), "not ours");
        // Differs from the first file only in the capitals of its digits, so the two can stand
        // side by side only where file names are case-sensitive.
        File.WriteAllText(In("save.dat.0123456789ABCDEF.tmp"), "not our pattern");
        File.WriteAllText(In("outside"), "outside");
        // The name fits the pattern, but the entry is a link. It must stay, and so it is not part
        // of the count of 1.
        File.CreateSymbolicLink(In("stats.json.fedcba9876543210.tmp"), In("outside"));

        Assert.Equal(1, SafeFile.RemoveLeftovers(_root));
        Assert.Equal(["notes.tmp", "outside", "save.dat", "save.dat.0123456789ABCDEF.tmp", "stats.json.fedcba9876543210.tmp"],
            Directory.EnumerateFileSystemEntries(_root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("outside", File.ReadAllText(In("outside")));
    }
}
