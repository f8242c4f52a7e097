using System.Diagnostics;
using Pathlink.Engine;
using Pathlink.Tests.Game.Faults;

namespace Pathlink.Tests.Engine.Core;

/// <summary>The user folders of each system, from its environment and user database; never relative.</summary>
public sealed class UserFoldersTests
{
    /// <summary>"name=value;..." as an environment; "-" for no home in the user database.</summary>
    private static FolderSource Source(HostSystem system, string variables, string? userHome, string? appData = null)
    {
        var map = variables.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);
        return new FolderSource(system, n => map.GetValueOrDefault(n), () => userHome, () => appData);
    }

    [Theory]
    // Linux: the XDG variables when absolute, else under HOME, else the user database's home.
    [InlineData(HostSystem.Linux, "HOME=/home/ann", "/etc-home", "/home/ann/.local/share/pathlink", "/home/ann/.config/pathlink")]
    [InlineData(HostSystem.Linux, "HOME=/home/ann;XDG_DATA_HOME=/d;XDG_CONFIG_HOME=/c", null, "/d/pathlink", "/c/pathlink")]
    [InlineData(HostSystem.Linux, "HOME=/home/ann;XDG_DATA_HOME=rel;XDG_CONFIG_HOME=", null, "/home/ann/.local/share/pathlink", "/home/ann/.config/pathlink")]
    [InlineData(HostSystem.Linux, "", "/home/db", "/home/db/.local/share/pathlink", "/home/db/.config/pathlink")]
    [InlineData(HostSystem.Linux, "HOME=", "/home/db", "/home/db/.local/share/pathlink", "/home/db/.config/pathlink")]
    [InlineData(HostSystem.Linux, "HOME=relative/home", "/home/db", "/home/db/.local/share/pathlink", "/home/db/.config/pathlink")]
    [InlineData(HostSystem.Linux, "XDG_DATA_HOME=/d;XDG_CONFIG_HOME=/c", null, "/d/pathlink", "/c/pathlink")]
    // macOS: Application Support, settings beside the data; XDG is not a macOS convention.
    [InlineData(HostSystem.MacOS, "HOME=/Users/ann;XDG_DATA_HOME=/d", null, "/Users/ann/Library/Application Support/Pathlink", "/Users/ann/Library/Application Support/Pathlink")]
    [InlineData(HostSystem.MacOS, "", "/Users/db", "/Users/db/Library/Application Support/Pathlink", "/Users/db/Library/Application Support/Pathlink")]
    // Windows: the roaming application data folder, from APPDATA or the system's own answer.
    [InlineData(HostSystem.Windows, "APPDATA=/roaming;HOME=/h", null, "/roaming/Pathlink", "/roaming/Pathlink")]
    public void EachSystemKeepsItsFoldersWhereItsConventionSays(HostSystem system, string variables, string? userHome, string data, string config)
    {
        var source = Source(system, variables, userHome);
        Assert.Null(UserFolders.Problem(source));
        Assert.Equal(data, UserFolders.Data(source));
        Assert.Equal(config, UserFolders.Config(source));
    }

    [Theory]
    [InlineData(HostSystem.Windows, "", "de-DE", SystemLanguage.German)]
    [InlineData(HostSystem.MacOS, "", "ru-RU", SystemLanguage.Russian)]
    [InlineData(HostSystem.MacOS, "LANG=fr_FR.UTF-8", "ru-RU", SystemLanguage.French)]
    // On Linux the locale variables alone speak: unset means no language (English follows).
    [InlineData(HostSystem.Linux, "", "de-DE", SystemLanguage.Unknown)]
    [InlineData(HostSystem.Linux, "LC_ALL=es_ES", "de-DE", SystemLanguage.Spanish)]
    public void TheDeviceLanguageComesFromTheLocaleOrTheUsersDisplayLanguage(HostSystem system, string variables, string uiCulture, SystemLanguage expected)
    {
        var source = Source(system, variables, null);
        Assert.Equal(expected, Application.LanguageOf(system, source.Variable, uiCulture));
    }

    [Fact]
    public void WindowsAsksTheSystemWhenAppDataIsNotSet()
    {
        var source = Source(HostSystem.Windows, "APPDATA=relative", null, appData: "/known/roaming");
        Assert.Equal("/known/roaming/Pathlink", UserFolders.Data(source));
    }

    [Theory]
    [InlineData(HostSystem.Linux, "")]
    [InlineData(HostSystem.Linux, "HOME=relative")]
    // One XDG folder is not both.
    [InlineData(HostSystem.Linux, "XDG_DATA_HOME=/d")]
    [InlineData(HostSystem.MacOS, "XDG_DATA_HOME=/d;XDG_CONFIG_HOME=/c")]
    [InlineData(HostSystem.Windows, "HOME=/h")]
    public void WithoutAHomeThereAreNoUserFoldersRatherThanRelativeOnes(HostSystem system, string variables)
    {
        var source = Source(system, variables, userHome: null);
        Assert.NotNull(UserFolders.Problem(source));
        var error = Assert.Throws<InvalidOperationException>(() => UserFolders.Data(source));
        Assert.Equal(UserFolders.Problem(source), error.Message);
        Assert.Throws<InvalidOperationException>(() => UserFolders.Config(source));
    }

    [Fact]
    public void ThisProcessFindsItsUserDatabaseHome()
    {
        if (OperatingSystem.IsWindows()) return;
        // The entry is read at the right place of the C library's record: an existing absolute folder.
        var home = UserFolders.Current.UserDatabaseHome();
        Assert.True(home != null && Path.IsPathFullyQualified(home) && Directory.Exists(home), $"user database home: {home}");
    }

    /// <summary>The program run as a user the user database does not know, without HOME: it refuses
    /// to start and writes nothing into the folder it runs in; with --data-dir it plays there.
    /// Needs root, to take a user id no account has.</summary>
    [Fact]
    public void TheProgramWithoutAnyHomeRefusesToStartUnlessGivenAFolder()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv")) return;
        var here = Directory.CreateTempSubdirectory("pathlink-nohome-");
        try
        {
            var data = Directory.CreateDirectory(Path.Combine(here.FullName, "data"));
            // The stranger may write both folders: a refusal is then the program's own choice.
            foreach (var dir in new[] { here, data })
                dir.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                    | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                    | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            (int code, string error) Run(params string[] args)
            {
                var info = new ProcessStartInfo("/usr/bin/setpriv")
                {
                    WorkingDirectory = here.FullName, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
                };
                foreach (var a in new[] { "--reuid=54321", "--regid=54321", "--clear-groups",
                             GameProcess.DotnetHost, GameProcess.UnprivilegedProgramDll,
                             "--headless", "--frames", "2" }.Concat(args))
                    info.ArgumentList.Add(a);
                foreach (var name in new[] { "HOME", "XDG_DATA_HOME", "XDG_CONFIG_HOME" }) info.Environment.Remove(name);
                using var p = Process.Start(info)!;
                var error = p.StandardError.ReadToEndAsync();
                _ = p.StandardOutput.ReadToEndAsync();
                Assert.True(p.WaitForExit(60_000), "the program ended");
                return (p.ExitCode, error.Result);
            }

            var (code, error) = Run();
            Assert.Equal(1, code);
            Assert.Contains("no home folder", error);
            Assert.Contains("--data-dir", error);
            Assert.Equal(["data"], here.EnumerateFileSystemInfos().Select(f => f.Name));

            (code, error) = Run("--data-dir", data.FullName);
            Assert.True(code == 0, error);
            Assert.True(File.Exists(Path.Combine(data.FullName, "settings.json")) || File.Exists(Path.Combine(data.FullName, "pathlink.log")));
            Assert.Equal(["data"], here.EnumerateFileSystemInfos().Select(f => f.Name));
        }
        finally
        {
            here.Delete(true);
        }
    }
}
