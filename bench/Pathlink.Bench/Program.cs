using BenchmarkDotNet.Running;

namespace Pathlink.Bench;

public static class Program
{
    /// <summary>
    /// "--quick" prints the short report (rules, textures, solver, headless games, start-up, memory and frame lines)
    /// in a few minutes, and its parts print alone with the modes below; any other arguments go to
    /// BenchmarkDotNet, which finds every benchmark class of this assembly.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args is ["--quick"])
            return QuickReport.Run(Console.Out);
        // The frame lines of the quick report alone.
        if (args is ["--quick-frame"])
        {
            GameFrameScene.Report(Console.Out);
            return 0;
        }
        // Bot games one after another in one window, memory after each (run as a child by the quick report).
        if (args is [SoakReport.Argument, var count])
            return SoakReport.Run(int.Parse(count, System.Globalization.CultureInfo.InvariantCulture), Console.Out);
        // Pictures of the drawing made the same way each time, and their comparison.
        if (args is ["--pictures", var dir, var size] && size.Split('x') is [var w, var h])
            return Pictures.Write(dir, int.Parse(w, System.Globalization.CultureInfo.InvariantCulture), int.Parse(h, System.Globalization.CultureInfo.InvariantCulture));
        if (args is ["--compare", var before, var after])
            return Pictures.Compare(before, after, Console.Out);
        // The start-up and memory lines of the quick report alone.
        if (args is ["--quick-start"])
        {
            StartupReport.Run(Console.Out);
            return 0;
        }
        // The headless line of the quick report alone.
        if (args is ["--quick-headless"])
        {
            Console.Out.WriteLine(HeadlessReport.Line());
            return 0;
        }
        // The yardstick of the start-up line, run by it as a child process.
        if (args is [StartupReport.BareWindowArgument])
            return Pathlink.Engine.Raylib.BareWindow.Run(Console.Out);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
