using System.Diagnostics;
using Pathlink.Engine;

namespace Pathlink.Tests.Window;

/// <summary>The real program, run as a child process (raylib allows one window per process).</summary>
[Collection("Window")]
public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pathlink-program-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static (int code, string output, string error) RunProgram(IEnumerable<string> args, bool withDisplay = true,
        string? display = null, string? wayland = null)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (!withDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
            if (display != null) info.Environment["DISPLAY"] = display;
            if (wayland != null) info.Environment["WAYLAND_DISPLAY"] = wayland;
        }
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(true);
            throw new TimeoutException("the program did not finish within a minute");
        }
        return (process.ExitCode, output.Result, error.Result);
    }

    [WindowFact]
    public void FramesAndScreenshotWriteTheFirstScreen()
    {
        var shot = Path.Combine(_dir, "shots", "menu.png");
        var (code, output, error) = RunProgram(["--frames", "90", "--screenshot", shot, "--data-dir", _dir]);
        Assert.True(code == 0, error);
        // A normal start prints nothing: information goes to the log file only.
        Assert.Equal("", output);
        Assert.Equal("", error);
        Assert.Contains("Load Dict: ", File.ReadAllText(Path.Combine(_dir, "pathlink.log")));
        using var picture = new Picture(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // Something was drawn on the screen, not only the clear colour.
        var corner = picture[0, 0];
        bool drawn = false;
        for (int y = 0; y < picture.Height && !drawn; y += 8)
            for (int x = 0; x < picture.Width && !drawn; x += 8)
                drawn = Picture.Distance(picture[x, y], corner) > 0.2f;
        Assert.True(drawn, "the first screen is one flat colour");
    }

    [WindowFact]
    public void TheWindowOpensAtTheRememberedSize()
    {
        Application.SetDataDirectory(_dir);
        try
        {
            PlayerPrefs.SetInt("WindowWidth", 1024);
            PlayerPrefs.SetInt("WindowHeight", 600);
            PlayerPrefs.Save();
        }
        finally { Application.SetDataDirectory(null); }

        var shot = Path.Combine(_dir, "small.png");
        var (code, _, error) = RunProgram(["--frames", "2", "--screenshot", shot, "--data-dir", _dir]);
        Assert.True(code == 0, error);
        using (var picture = new Picture(shot)) Assert.Equal((1024, 600), (picture.Width, picture.Height));

        (code, _, error) = RunProgram(["--frames", "2", "--size", "800x600", "--screenshot", shot, "--data-dir", _dir]);
        Assert.True(code == 0, error);
        using (var picture = new Picture(shot)) Assert.Equal((800, 600), (picture.Width, picture.Height));
    }

    public enum InThePlace { Nothing, Noise, Truncated, Garbled, Folder, Fifo }

    /// <summary>
    /// Whatever lies where the start's compile profile goes, a start in a window shows its first
    /// frame and exits cleanly. A file (missing, noise, cut short, garbled) is replaced by the
    /// profile of this start, which the next start reads; anything else in its place (a folder, a
    /// FIFO, which would block a plain open) is left as it is and never opened.
    /// </summary>
    [WindowTheory]
    [InlineData(InThePlace.Nothing)]
    [InlineData(InThePlace.Noise)]
    [InlineData(InThePlace.Truncated)]
    [InlineData(InThePlace.Garbled)]
    [InlineData(InThePlace.Folder)]
    [InlineData(InThePlace.Fifo)]
    public void TheStartsProfileIsKeptWhateverWasInItsPlace(InThePlace planted)
    {
        if (planted == InThePlace.Fifo && !OperatingSystem.IsLinux()) return;
        var profile = Path.Combine(_dir, StartupProfile.FileName);
        string[] start = ["--frames", "3", "--data-dir", _dir];
        byte[]? before = null;
        switch (planted)
        {
            case InThePlace.Noise:
                before = new byte[20_000];
                new Random(7).NextBytes(before);
                break;
            case InThePlace.Truncated or InThePlace.Garbled:
                Assert.Equal(0, RunProgram(start).code);
                before = File.ReadAllBytes(profile);
                if (planted == InThePlace.Truncated) before = before[..(before.Length / 2)];
                else
                {
                    var random = new Random(11);
                    for (int i = 0; i < 300; i++) before[random.Next(before.Length)] = (byte)random.Next(256);
                }
                break;
            case InThePlace.Folder:
                Directory.CreateDirectory(profile);
                break;
            case InThePlace.Fifo:
                Game.Faults.GameProcess.MakeFifo(profile);
                break;
        }
        if (before != null) File.WriteAllBytes(profile, before);

        for (int run = 0; run < 2; run++)
        {
            File.Delete(Path.Combine(_dir, "pathlink.log"));
            var (code, _, error) = RunProgram(start);
            Assert.True(code == 0, error);
            var log = File.ReadAllText(Path.Combine(_dir, "pathlink.log"));
            Assert.Contains("first frame shown", log);
            var probe = SafeFile.Probe(profile, followLinks: false);
            if (planted is InThePlace.Folder or InThePlace.Fifo)
            {
                Assert.Equal(planted == InThePlace.Folder ? FileKind.Folder : FileKind.Special, probe.kind);
                Assert.Contains($"{StartupProfile.FileName}: it is", log);
                continue;
            }
            Assert.Equal(FileKind.File, probe.kind);
            var written = File.ReadAllBytes(profile);
            Assert.NotEmpty(written);
            Assert.NotEqual(before, written);
            // The second start reads the one the first wrote.
            before = written;
        }
    }

    /// <summary>A second start in the same folder takes every picture the first one painted from the
    /// kept file, and paints none.</summary>
    [WindowFact]
    public void ALaterStartTakesThePicturesTheFirstPainted()
    {
        var log = Path.Combine(_dir, "pathlink.log");
        for (int run = 0; run < 2; run++)
        {
            File.Delete(log);
            var (code, _, error) = RunProgram(["--frames", "90", "--data-dir", _dir]);
            Assert.True(code == 0, error);
            var text = File.ReadAllText(log);
            var line = System.Text.RegularExpressions.Regex.Match(text, @"pictures: (\d+) taken from pictures\.cache, (\d+) painted");
            Assert.True(line.Success, text);
            var (taken, painted) = (int.Parse(line.Groups[1].Value), int.Parse(line.Groups[2].Value));
            if (run == 0) Assert.True(taken == 0 && painted > 0, line.Value);
            else Assert.True(taken > 0 && painted == 0, line.Value);
        }
    }

    [Theory]
    [InlineData(null, null)]
    // A display named but not served (a closed X server, a stale ssh session) and a Wayland
    // session without X: raylib's window layer speaks X11 only and would crash the process.
    [InlineData(":6173", null)]
    [InlineData(null, "wayland-6173")]
    public void WithoutADisplayItSaysSoAndExitsWithOne(string? display, string? wayland)
    {
        var (code, _, error) = RunProgram(["--frames", "1", "--data-dir", _dir], withDisplay: false, display, wayland);
        Assert.Equal(1, code);
        Assert.Contains("no display found; use --headless or run under xvfb-run", error);
    }

    [Fact]
    public void HeadlessRunsWithoutADisplay()
    {
        var (code, output, error) = RunProgram(["--headless", "--frames", "30", "--data-dir", _dir], withDisplay: false);
        Assert.True(code == 0, error);
        Assert.Equal("", output + error);
        var (unknown, _, message) = RunProgram(["--headless", "--frames", "3", "--scene", "Nowhere", "--data-dir", _dir], withDisplay: false);
        Assert.Equal(2, unknown);
        Assert.Contains("Nowhere", message);
    }
}
