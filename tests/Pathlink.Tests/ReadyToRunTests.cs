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

    /// <summary>True when the assembly carries ahead-of-time code (a ReadyToRun header).</summary>
    private static bool IsCompiledAhead(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }
}
