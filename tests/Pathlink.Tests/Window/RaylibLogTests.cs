/*
 * Provokes a missing-file warning in raylib and looks for it among the engine's log entries, using
 * a temporary data directory that is undone at the end.
 */
using Pathlink.Engine;
using Pathlink.Engine.Raylib;

namespace Pathlink.Tests.Window;

/// <summary>raylib's own warnings reach the engine log, formatted, instead of the console.</summary>
[Collection("Window")]
public sealed class RaylibLogTests
{
    [Fact]
    public void RaylibWarningsArriveInTheEngineLog()
    {
        var dir = Directory.CreateTempSubdirectory("pathlink-log-").FullName;
        Application.SetDataDirectory(dir);
        try
        {
            RaylibTrace.Install();
            // Earlier entries are dropped first, and the message must name this file, so another
            // warning cannot satisfy the check.
            Debug.ClearEntries();
            var missing = Path.Combine(dir, "missing-42.png");
            RaylibTrace.ReadMissingFile(missing);
            Assert.Contains(Debug.Entries, e => e.level == LogLevel.Warning && e.message.StartsWith("raylib: ") && e.message.Contains(missing));
        }
        finally
        {
            Application.SetDataDirectory(null);
            Debug.ClearEntries();
            Directory.Delete(dir, true);
        }
    }
}
