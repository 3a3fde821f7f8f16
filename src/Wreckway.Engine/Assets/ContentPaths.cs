namespace Wreckway.Engine;

/// <summary>Where authored content files live, and the one safe way to turn a relative name into a path there.</summary>
public static class ContentPaths
{
    static string? root;

    /// <summary>The content folder: "content" beside the program (copied there by the build).</summary>
    public static string Root
    {
        get => root ??= FindRoot();
        set => root = Path.GetFullPath(value);
    }

    static string FindRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return Path.GetFullPath(beside);
        // Running from a source checkout: walk up to the repository's content folder.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "Wreckway.slnx"))) return c;
        }
        return Path.GetFullPath(beside);
    }

    /// <summary>
    /// The full path of a file inside the content folder. Absolute names, and names that would
    /// climb out of the folder, are refused.
    /// </summary>
    public static string Resolve(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains('\0'))
            throw new ArgumentException($"'{relative}' is not a content file name", nameof(relative));
        var rootFull = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(rootFull, relative));
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new ArgumentException($"'{relative}' reaches outside the content folder", nameof(relative));
        return full;
    }
}
