using System.Runtime.InteropServices;

namespace Pathlink.Engine;

/// <summary>The operating systems whose folder conventions differ; any other Unix counts as Linux.</summary>
public enum HostSystem { Linux, Windows, MacOS }

/// <summary>What the user folders are worked out from: the system, its environment variables,
/// the home folder of the user database and, on Windows, the roaming application data folder.</summary>
public sealed record FolderSource(
    HostSystem System,
    Func<string, string?> Variable,
    Func<string?> UserDatabaseHome,
    Func<string?> WindowsAppData);

/// <summary>
/// Where each system keeps a program's data: "%APPDATA%\Pathlink" on Windows,
/// "~/Library/Application Support/Pathlink" on macOS (settings beside the data on both), and the
/// XDG folders elsewhere. A folder is never relative: a relative variable is ignored, HOME falls
/// back to the user database, and with no home at all there are no user folders.
/// </summary>
public static class UserFolders
{
    public const string WindowsName = "Pathlink";
    public const string UnixName = "pathlink";

    public static HostSystem ThisSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>This process's system, environment and user database.</summary>
    public static FolderSource Current { get; } = new(ThisSystem, Environment.GetEnvironmentVariable, PasswordDatabase.Home,
        () => Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>The data folder; throws <see cref="InvalidOperationException"/> when there is none.</summary>
    public static string Data(FolderSource source) => Resolve(source, config: false);

    /// <summary>The settings folder; throws <see cref="InvalidOperationException"/> when there is none.</summary>
    public static string Config(FolderSource source) => Resolve(source, config: true);

    /// <summary>Why there are no user folders, or null when there are.</summary>
    public static string? Problem(FolderSource source)
    {
        if (source.System == HostSystem.Windows)
            return (Rooted(source.Variable("APPDATA")) ?? Rooted(source.WindowsAppData())) != null ? null
                : "the folder for application data (APPDATA) is not known";
        if (Home(source) != null) return null;
        // XDG folders given as absolute paths still serve on Linux.
        if (source.System == HostSystem.Linux && Rooted(source.Variable("XDG_DATA_HOME")) != null
            && Rooted(source.Variable("XDG_CONFIG_HOME")) != null) return null;
        return "there is no home folder: HOME is not set (or not an absolute path) and the user database has none for this user";
    }

    /// <summary>HOME when it is an absolute path, else the user database's home when that is; else null.</summary>
    public static string? Home(FolderSource source) => Rooted(source.Variable("HOME")) ?? Rooted(source.UserDatabaseHome());

    private static string Resolve(FolderSource source, bool config)
    {
        if (Problem(source) is { } problem) throw new InvalidOperationException(problem);
        switch (source.System)
        {
            case HostSystem.Windows:
                return Path.Combine((Rooted(source.Variable("APPDATA")) ?? Rooted(source.WindowsAppData()))!, WindowsName);
            case HostSystem.MacOS:
                return Path.Combine(Home(source)!, "Library", "Application Support", WindowsName);
            default:
                string? root = Rooted(source.Variable(config ? "XDG_CONFIG_HOME" : "XDG_DATA_HOME"));
                // Problem() found a home when either variable is missing.
                root ??= config ? Path.Combine(Home(source)!, ".config") : Path.Combine(Home(source)!, ".local", "share");
                return Path.Combine(root, UnixName);
        }
    }

    private static string? Rooted(string? path) =>
        !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path) ? path : null;

    /// <summary>The user database (getpwuid) on Unix systems.</summary>
    private static class PasswordDatabase
    {
        [DllImport("libc", EntryPoint = "getuid")]
        private static extern uint GetUid();

        [DllImport("libc", EntryPoint = "getpwuid")]
        private static extern IntPtr GetPwUid(uint uid);

        /// <summary>The home folder of this process's user, or null (no entry, no C library, Windows).</summary>
        public static string? Home()
        {
            if (OperatingSystem.IsWindows()) return null;
            try
            {
                IntPtr entry = GetPwUid(GetUid());
                if (entry == IntPtr.Zero) return null;
                // struct passwd: name, password, uid and gid (4 bytes each), then on Linux gecos and
                // dir; macOS and the BSDs put a change time and a class between them.
                int dirAt = OperatingSystem.IsLinux() ? 4 * IntPtr.Size : 6 * IntPtr.Size;
                return Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(entry, dirAt));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }
    }
}
