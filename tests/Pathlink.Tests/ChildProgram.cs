namespace Pathlink.Tests;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; tests start it as a child
/// process ("dotnet exec Pathlink.Tests.dll MODE ...") for work that must run, and be killed,
/// in a process of its own.
/// </summary>
public static class ChildProgram
{
    /// <summary>Whether this process is such a child (started with a mode of <see cref="Main"/>).</summary>
    public static bool IsChild => Environment.GetCommandLineArgs() is [_, "save-loop", ..];

    public static int Main(string[] args) => args switch
    {
        ["save-loop", var folder] => Game.Faults.SaveLoop.Run(folder),
        _ => 2,
    };
}
