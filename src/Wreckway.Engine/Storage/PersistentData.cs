namespace Wreckway.Engine;

/// <summary>The game's per-user data folder: $XDG_DATA_HOME/wreckway on Linux.</summary>
public static class PersistentData
{
    static string? overridePath;

    /// <summary>Points the data folder elsewhere (tests and tools); null goes back to the default.</summary>
    public static void Override(string? path) => overridePath = path;

    /// <summary>The data folder; it is created if missing.</summary>
    public static string DataPath
    {
        get
        {
            var p = overridePath ?? DefaultPath();
            Directory.CreateDirectory(p);
            return p;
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
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "wreckway");
    }
}
