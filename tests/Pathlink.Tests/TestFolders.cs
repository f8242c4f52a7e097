using System.Runtime.CompilerServices;

namespace Pathlink.Tests;

/// <summary>
/// Keeps the test run out of the real user folders. Tests give the engine a folder of their own;
/// as a safety net for anything that still falls back to the user folders (a log line written
/// between tests, a child process), the XDG data and config folders of this process and its
/// children point into a temporary folder, deleted when the run ends.
/// </summary>
internal static class TestFolders
{
    public static string Root => _root ??= Directory.CreateTempSubdirectory("pathlink-tests-").FullName;
    private static string? _root;

    [ModuleInitializer]
    internal static void RedirectUserFolders()
    {
        // A child the tests start (and may kill) from this assembly is given its folders by them.
        if (ChildProgram.IsChild) return;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(Root, "data"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(Root, "config"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
    }
}
