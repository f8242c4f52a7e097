using System.Text.RegularExpressions;

namespace Pathlink.Tests;

/// <summary>The window library stays behind the backend: Raylib-cs is named only in src/Pathlink.Engine.Raylib.</summary>
public sealed partial class ArchitectureTests
{
    /// <summary>The backend project, the one place that may use the library.</summary>
    private const string Backend = "src/Pathlink.Engine.Raylib/";

    // Put together so that this file does not name the library itself.
    private static readonly string Namespace = "Raylib" + "_cs";
    private static readonly string Package = "Raylib" + "-cs";

    [Fact]
    public void RaylibIsUsedOnlyInTheBackend()
    {
        var root = RepositoryRoot();
        var offenders = new List<string>();
        var word = new Regex($@"\b{Regex.Escape(Namespace)}\b");
        foreach (var top in new[] { "src", "tests", "bench" })
            foreach (var file in SourceFiles(Path.Combine(root, top)))
            {
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (relative.StartsWith(Backend, StringComparison.Ordinal)) continue;
                var text = File.ReadAllText(file);
                bool uses = file.EndsWith(".cs", StringComparison.Ordinal)
                    ? word.IsMatch(text)
                    : text.Contains($"\"{Package}\"", StringComparison.OrdinalIgnoreCase);
                if (uses) offenders.Add(relative);
            }
        Assert.True(offenders.Count == 0, $"{Namespace} used outside {Backend}: {string.Join(", ", offenders)}");
        // The scan sees the sources: the backend itself is found using it.
        Assert.Contains(SourceFiles(Path.Combine(root, Backend)), f => word.IsMatch(File.ReadAllText(f)));
    }

    /// <summary>C# files and project files, without build output.</summary>
    private static IEnumerable<string> SourceFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith(".csproj", StringComparison.Ordinal))
            .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"));

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pathlink.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"no Pathlink.slnx above {AppContext.BaseDirectory}");
    }
}
