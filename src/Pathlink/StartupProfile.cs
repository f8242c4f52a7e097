using System.Runtime;
using Pathlink.Engine;

namespace Pathlink;

/// <summary>
/// The runtime's multi-core JIT for the start of a run in a window: the methods the last start
/// had to compile (mostly the framework's collections over the game's own types, which the
/// ahead-of-time build cannot hold) are kept in "startup.jitprofile" in the data folder, and
/// the next start has a background thread compile them in the same order while the main thread
/// opens the window and builds the first scene, instead of that thread compiling them one by
/// one as it meets them. A missing, stale or damaged profile only means the start compiles as
/// it would have anyway: the file starts with the identity of the build that wrote it, a
/// profile of another build is not used, the runtime checks each assembly it names and ignores
/// what does not match, and a new profile is recorded either way.
///
/// The runtime reads and writes the profile in a private temporary folder, never in the data
/// folder: the profile is copied in through <see cref="SafeFile.Read"/> (a regular file only,
/// within its cap) and out through <see cref="SafeFile.Write"/> (a new file renamed over the
/// old one), so a link, a FIFO or a folder in its place is never followed or opened, and a run
/// that stops halfway leaves the old profile whole.
/// </summary>
public sealed class StartupProfile : IDisposable
{
    public const string FileName = "startup.jitprofile";

    /// <summary>A profile of a start is some tens of kilobytes; anything much larger is not one.</summary>
    public const long MaxBytes = 4 << 20;

    /// <summary>Frames after which the recording stops: the first scene is built and drawn by then,
    /// and what the player does later is no part of the start.</summary>
    public const int RecordFrames = 60;

    private readonly string _target;
    private readonly string _scratch;
    private Task? _stopping;

    private StartupProfile(string target, string scratch, bool replays)
    {
        _target = target;
        _scratch = scratch;
        Replays = replays;
    }

    /// <summary>Whether the last start's profile was found and is being compiled ahead.</summary>
    public bool Replays { get; }

    /// <summary>
    /// Starts compiling what the profile in <paramref name="dataFolder"/> lists and recording this
    /// start; null (nothing started) when something other than a file is in the profile's place,
    /// or no private folder can be made for the runtime.
    /// </summary>
    public static StartupProfile? Begin(string dataFolder)
    {
        string target = Path.Combine(dataFolder, FileName);
        var probe = SafeFile.Probe(target, followLinks: false);
        if (probe.kind is not (FileKind.Missing or FileKind.File))
        {
            Debug.LogWarning($"{FileName}: it is {SafeFile.Describe(probe)}, not a file; the start is not recorded and it is left as it is");
            return null;
        }
        string scratch;
        bool replays = false;
        try
        {
            scratch = Directory.CreateTempSubdirectory("pathlink-jit-").FullName;
            var read = SafeFile.Read(target, MaxBytes);
            // A profile of another build (an update, a rebuild) is not handed to the runtime, which
            // would find little in it that still matches: such a start compiles ahead as a first one does.
            var build = BuildIdentity.Bytes;
            if (read.data is { } data && data.Length > build.Length && data.AsSpan().StartsWith(build.Span))
            {
                File.WriteAllBytes(Path.Combine(scratch, FileName), data[build.Length..]);
                replays = true;
            }
        }
        // Whatever goes wrong here only costs the start its head start; the game goes on.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning($"{FileName}: no folder to compile the start from ({e.Message}); the start compiles as it goes");
            return null;
        }
        ProfileOptimization.SetProfileRoot(scratch);
        ProfileOptimization.StartProfile(FileName);
        return new StartupProfile(target, scratch, replays);
    }

    /// <summary>Ends the recording and keeps it, on a worker thread (the runtime writes its file
    /// where the main thread would otherwise wait for it). Only the first call does anything.</summary>
    public void Stop() => _stopping ??= Task.Run(Keep);

    private void Keep()
    {
        try
        {
            // Ends the recording: the runtime writes what it recorded into the private folder.
            ProfileOptimization.StartProfile(null);
            var written = Path.Combine(_scratch, FileName);
            if (File.Exists(written)) SafeFile.Write(_target, [.. BuildIdentity.Bytes.Span, .. File.ReadAllBytes(written)], durable: false);
        }
        // A profile not kept costs the next start its head start, never this run its end.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning($"{FileName}: the start's profile could not be kept ({e.Message}); the next start compiles as it goes");
        }
        finally
        {
            try { Directory.Delete(_scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a temporary folder; the system clears it */ }
        }
    }

    /// <summary>Stops the recording if the run ended before <see cref="RecordFrames"/>, and waits until it is kept.</summary>
    public void Dispose()
    {
        Stop();
        _stopping!.GetAwaiter().GetResult();
    }
}
