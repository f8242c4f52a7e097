using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace Pathlink.Tests;

/// <summary>
/// On linux-x64 the game's build compiles its start-up assemblies ahead of time. The build step
/// quietly leaves plain IL when it cannot find its compiler (a new SDK laying its packages out
/// differently, say), which would only show as a slower start; this catches it.
/// </summary>
public sealed class ReadyToRunTests
{
    private static readonly string[] StartupAssemblies =
        ["Pathlink.dll", "Pathlink.Engine.dll", "Pathlink.Engine.Raylib.dll", "Pathlink.Rules.dll", "Raylib-cs.dll", "System.CommandLine.dll", "SkiaSharp.dll"];

    [Fact]
    public void TheGamesBuildOutputIsCompiledAheadOfTime()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64) return;
        // The tests run from tests/Pathlink.Tests/bin/<configuration>/<framework>/; the game was built beside them.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        var root = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        var output = Path.Combine(root, "src", "Pathlink", "bin", configuration, framework);
        Assert.True(Directory.Exists(output), $"no game build at {output}");

        var plain = StartupAssemblies.Where(name => !IsCompiledAhead(Path.Combine(output, name))).ToList();
        Assert.True(plain.Count == 0, $"plain IL in {output}: {string.Join(", ", plain)}");
        // The test reads the headers right: the tests' own assembly is not compiled ahead.
        Assert.False(IsCompiledAhead(typeof(ReadyToRunTests).Assembly.Location));
    }

    /// <summary>A packager's build into a folder of its own (-o with an absolute path, in a
    /// configuration of its own so the tests' build is left alone) gets the compiled code too,
    /// in that folder and nowhere under the project.</summary>
    [Fact]
    public void ABuildIntoAnAbsoluteFolderIsCompiledAheadOfTimeThere()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64) return;
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var project = Path.Combine(root, "src", "Pathlink");
        var output = Directory.CreateTempSubdirectory("pathlink-r2r-").FullName;
        try
        {
            var (code, log) = Build(project, "-c", "AheadCheck", "-o", output);
            Assert.True(code == 0, log);

            var plain = StartupAssemblies.Where(name => !IsCompiledAhead(Path.Combine(output, name))).ToList();
            Assert.True(plain.Count == 0, $"plain IL in {output}: {string.Join(", ", plain)}");
            // The old fault put the compiled copies under the project, below a folder named like the output.
            var stray = Path.Combine(project, output.TrimStart('/').Split('/')[0]);
            Assert.False(Directory.Exists(stray), $"compiled copies went to {stray}");
        }
        finally
        {
            Directory.Delete(output, true);
            foreach (var dir in Directory.GetDirectories(root, "AheadCheck", SearchOption.AllDirectories))
                if (dir.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) Directory.Delete(dir, true);
        }
    }

    /// <summary>Runs dotnet build with these arguments; its exit code and output.</summary>
    private static (int code, string log) Build(string project, params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "build", project, "-nologo", "-v:q" }.Concat(args)) info.ArgumentList.Add(a);
        using var build = System.Diagnostics.Process.Start(info)!;
        var log = build.StandardOutput.ReadToEndAsync();
        _ = build.StandardError.ReadToEndAsync();
        if (!build.WaitForExit(TimeSpan.FromMinutes(4))) build.Kill(true);
        build.WaitForExit();
        return (build.ExitCode, log.Result);
    }

    /// <summary>True when the assembly carries ahead-of-time code (a ReadyToRun header).</summary>
    private static bool IsCompiledAhead(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }
}
