/*
 * Checks how the window host handles fullscreen and its stored size. The F11 test drives a real
 * host frame by frame on the shared window's thread, then asserts on the results back on the test
 * thread. The size test opens no window: it writes preferences and reads them back through the
 * host. Both point the static data directory at a temporary folder, deleted at the end.
 */
using Pathlink.Engine;
using Pathlink.Engine.Raylib;

namespace Pathlink.Tests.Window;

/// <summary>The window host: F11 toggles fullscreen, and the windowed size is remembered.</summary>
[Collection("Window")]
public sealed class WindowHostTests
{
    [WindowFact]
    public void F11TogglesFullscreenAndTheWindowedSizeIsRemembered()
    {
        var (states, stored) = WindowSession.Shared.Run(platform =>
        {
            var dir = Directory.CreateTempSubdirectory("pathlink-host-").FullName;
            EngineLoop.ResetAll();
            Application.SetDataDirectory(dir);
            var states = new List<bool>();
            try
            {
                var host = new WindowHost(platform, rememberSize: true, ownsPlatform: false);
                bool pressF11 = false;
                host.Loop.InputPolled += input =>
                {
                    // Clearing the flag limits each request to one polled frame; left set, F11
                    // would be pressed again in the next step.
                    if (pressF11) input.PressKey(Key.F11);
                    pressF11 = false;
                };
                platform.Resize(1000, 640);
                host.Step();
                pressF11 = true;
                host.Step();
                states.Add(platform.IsFullscreen);
                host.Step();
                pressF11 = true;
                host.Step();
                states.Add(platform.IsFullscreen);
                host.Dispose();
                // Evaluated before the finally block runs, so the size is read while its folder
                // still exists.
                return (states, WindowHost.StoredSize());
            }
            finally
            {
                // Other tests share this window and expect it windowed at 1280x720.
                WindowSizeTests.RestoreWindow(platform);
                EngineLoop.ResetAll();
                Directory.Delete(dir, true);
            }
        });
        Assert.Equal([true, false], states);
        Assert.Equal((1000, 640), stored);
    }

    /// <summary>
    /// One bad dimension discards both: 1024x0 gives 1280x720, not 1024x720.
    /// </summary>
    [Theory]
    [InlineData(1024, 600, 1024, 600)]
    [InlineData(800, 450, 800, 450)]
    [InlineData(640, 480, 1280, 720)]
    [InlineData(100, 600, 1280, 720)]
    [InlineData(1024, 0, 1280, 720)]
    [InlineData(99999, 600, 1280, 720)]
    public void NonsenseStoredSizesGiveTheDefault(int width, int height, int expectedWidth, int expectedHeight)
    {
        var dir = Directory.CreateTempSubdirectory("pathlink-size-").FullName;
        Application.SetDataDirectory(dir);
        try
        {
            PlayerPrefs.SetInt(WindowHost.WidthKey, width);
            PlayerPrefs.SetInt(WindowHost.HeightKey, height);
            Assert.Equal((expectedWidth, expectedHeight), WindowHost.StoredSize());
        }
        finally
        {
            PlayerPrefs.DeleteAll();
            Application.SetDataDirectory(null);
            Directory.Delete(dir, true);
        }
    }
}
