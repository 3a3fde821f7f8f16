namespace Wreckway.Engine;

/// <summary>The game's per-user data folder: $XDG_DATA_HOME/wreckway on Linux.</summary>
public static class PersistentData
{
    static string? overridePath;
    static string? probedPath;
    static string? problem;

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
            var p = overridePath ?? DefaultPath();
            try { Directory.CreateDirectory(p); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
            return p;
        }
    }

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
        var p = overridePath ?? DefaultPath();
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
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "wreckway");
    }
}
