using System.Diagnostics;

namespace Pathlink.Tests.Game.Faults;

/// <summary>How a child run of the real program is started.</summary>
public enum RunAs
{
    /// <summary>As this process's user.</summary>
    Self,
    /// <summary>As an unprivileged user (nobody), so file permissions apply even when the tests run as root.</summary>
    Unprivileged,
}

/// <summary>The end of a child run.</summary>
public sealed record ProcessResult(int code, string output, string error, bool timedOut)
{
    public override string ToString() => $"exit {code}{(timedOut ? " (timed out)" : "")}\nstdout: {output}\nstderr: {error}";
}

/// <summary>Runs the game built beside the tests (headless) as a child process, with a time limit.</summary>
internal static class GameProcess
{
    public const int Nobody = 65534;

    /// <summary>The program's assembly beside the tests.</summary>
    public static string ProgramDll => typeof(Program).Assembly.Location;

    /// <summary>
    /// The program's assembly as the unprivileged user can run it: the one beside the tests where
    /// that user can reach it, else a copy of the build output in a folder open to all (a
    /// checkout under /root, for one, is closed to others). The copy is named after the build, so
    /// later runs of the same build use it again instead of copying anew.
    /// </summary>
    private static readonly Lazy<string> UnprivilegedDll = new(() =>
    {
        if (!Environment.IsPrivilegedProcess) return ProgramDll;
        if (Run(["--reuid=" + Nobody, "--regid=" + Nobody, "--clear-groups", "--", "/usr/bin/test", "-r", ProgramDll], TimeSpan.FromSeconds(30),
                command: "/usr/bin/setpriv").code == 0)
            return ProgramDll;
        var build = Path.GetDirectoryName(ProgramDll)!;
        var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
            System.Text.Encoding.UTF8.GetBytes(build + "|" + File.GetLastWriteTimeUtc(ProgramDll).Ticks)))[..16];
        var copy = Path.Combine(Path.GetTempPath(), "pathlink-program-" + key);
        if (!Directory.Exists(copy))
        {
            // Copied beside, then renamed into place whole: a run at the same time uses one or the other.
            var partial = copy + "." + Guid.NewGuid().ToString("N");
            var cp = Run(["-a", build, partial], TimeSpan.FromMinutes(2), command: "cp");
            var open = Run(["-R", "a+rX", partial], TimeSpan.FromMinutes(1), command: "chmod");
            if (cp.code != 0 || open.code != 0) throw new InvalidOperationException("the program could not be copied for another user: " + cp + open);
            try { Directory.Move(partial, copy); }
            catch (IOException) when (Directory.Exists(copy)) { Directory.Delete(partial, true); }
        }
        return Path.Combine(copy, Path.GetFileName(ProgramDll));
    });

    /// <summary>The program's assembly where a user other than this one can run it (see <see cref="UnprivilegedDll"/>).</summary>
    public static string UnprivilegedProgramDll => UnprivilegedDll.Value;

    public static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>Why runs as another user cannot be made here, or null when they can.</summary>
    public static string? UnprivilegedUnavailable { get; } = FindUnprivilegedProblem();

    private static string? FindUnprivilegedProblem()
    {
        if (!OperatingSystem.IsLinux()) return "runs as another user are made with setpriv, on Linux";
        if (!Environment.IsPrivilegedProcess) return null; // permissions already apply to this user
        if (!File.Exists("/usr/bin/setpriv")) return "setpriv is not installed";
        return null;
    }

    /// <summary>Runs "command args" (the program when <paramref name="command"/> is null) and waits at most <paramref name="limit"/>.</summary>
    public static ProcessResult Run(IEnumerable<string> args, TimeSpan limit, RunAs user = RunAs.Self, string? command = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = Start(args, user, command, environment);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        bool done = process.WaitForExit(limit);
        if (!done) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return new ProcessResult(done ? process.ExitCode : -1, output.Result, error.Result, !done);
    }

    public static ProcessStartInfo Start(IEnumerable<string> args, RunAs user = RunAs.Self, string? command = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var line = new List<string>();
        if (user == RunAs.Unprivileged && Environment.IsPrivilegedProcess)
            line.AddRange(["/usr/bin/setpriv", $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "--"]);
        if (command == null) line.AddRange([DotnetHost, user == RunAs.Unprivileged ? UnprivilegedDll.Value : ProgramDll]);
        else line.Add(command);
        line.AddRange(args);
        var info = new ProcessStartInfo(line[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in line.Skip(1)) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        // No tiered compilation warm-up files or telemetry in folders the other user cannot write.
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (user == RunAs.Unprivileged) info.Environment["HOME"] = "/nonexistent";
        if (environment != null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        return info;
    }

    /// <summary>Hands a folder (and everything in it) to the unprivileged user, so a run as that user can work in it.</summary>
    public static void GiveToUnprivileged(string folder)
    {
        if (!Environment.IsPrivilegedProcess) return;
        var r = Run(["-R", $"{Nobody}:{Nobody}", folder], TimeSpan.FromSeconds(30), command: "chown");
        if (r.code != 0) throw new InvalidOperationException("chown failed: " + r);
    }

    /// <summary>Makes a FIFO at the path.</summary>
    public static void MakeFifo(string path)
    {
        var r = Run([path], TimeSpan.FromSeconds(10), command: "mkfifo");
        if (r.code != 0) throw new InvalidOperationException("mkfifo failed: " + r);
    }
}
