namespace Wreckway.Engine;

/// <summary>The game's per-user data folder: $XDG_DATA_HOME/wreckway on Linux.</summary>
public static class PersistentData
{
    static string? overridePath;
    static string? probedPath;
    static string? problem;
    static string? defaultPath;

    /// <summary>Points the data folder elsewhere (tests and tools); null goes back to the default.</summary>
    public static void Override(string? path)
    {
        overridePath = path;
        probedPath = null;
        problem = null;
    }

    /// <summary>The data folder. It is created if missing, where that is possible; reading this never fails.</summary>
    public static string DataPath
    {
        get
        {
            var p = CurrentPath;
            try { Directory.CreateDirectory(p); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
            return p;
        }
    }

    /// <summary>
    /// The data folder's path without creating it or touching the disk: cheap enough for what is read
    /// every frame (the settings). The default is worked out once per process.
    /// </summary>
    public static string CurrentPath => overridePath ?? (defaultPath ??= DefaultPath());

    /// <summary>
    /// Whether files can be written in the data folder. Found out once per folder, by writing a small
    /// file there; when it cannot, the game runs without saving and <see cref="Problem"/> says why.
    /// </summary>
    public static bool CanWrite
    {
        get
        {
            Probe();
            return problem is null;
        }
    }

    /// <summary>Why the data folder cannot be written, or null when it can.</summary>
    public static string? Problem
    {
        get
        {
            Probe();
            return problem;
        }
    }

    /// <summary>Forgets what was found out about the folder, so the next question looks again.</summary>
    public static void Recheck() => probedPath = null;

    static void Probe()
    {
        var p = CurrentPath;
        if (probedPath == p) return;
        probedPath = p;
        problem = null;
        try
        {
            Directory.CreateDirectory(p);
            var probe = Path.Combine(p, ".write-test");
            SafeFile.WriteAllBytes(probe, "ok"u8);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
        }
    }

    public static string DefaultPath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Wreckway");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Wreckway");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(HomeFolder() ?? throw new InvalidOperationException(DefaultPathProblem()), ".local", "share");
        return Path.Combine(xdg, "wreckway");
    }

    /// <summary>
    /// Why there is no default data folder, or null when there is one. Without a home folder the data
    /// folder would be a path relative to wherever the game was started, and progress would scatter.
    /// </summary>
    public static string? DefaultPathProblem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        return DefaultPathProblem(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>The same, from the variables and the system's record of the user's home as given.</summary>
    internal static string? DefaultPathProblem(string? xdgDataHome, string? home, string passwdHome)
    {
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return null;
        if (HomeFolder(home, passwdHome) is not null) return null;
        return "Wreckway cannot tell where to keep the player's progress: HOME is not set and this user's home folder" +
               (string.IsNullOrEmpty(passwdHome) || passwdHome == "/" ? " is unknown" : $" ({passwdHome}) does not exist") +
               ". Set HOME, or XDG_DATA_HOME, to a folder that can be written.";
    }

    static string? HomeFolder() => HomeFolder(Environment.GetEnvironmentVariable("HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The user's home folder: HOME when it is an absolute path, else the system's record of the user's home if that folder exists.</summary>
    internal static string? HomeFolder(string? home, string passwdHome)
    {
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) return home;
        // "/" is what is left when the user has no home at all: not a place for a game's files.
        if (string.IsNullOrEmpty(passwdHome) || !Path.IsPathRooted(passwdHome) || passwdHome == "/" || !Directory.Exists(passwdHome)) return null;
        return passwdHome;
    }
}
