using Wreckway.Engine;

/// <summary>
/// The replays kept in the data folder's "replays": the last run of every level and its best run
/// (the most points; the earlier run keeps a tie), each written whole through a temporary file so
/// a crash mid-write leaves the old file, never half of a new one.
/// </summary>
public static class ReplayStore
{
    public const string FolderName = "replays";
    public const string Extension = ".wrpl";

    public enum Kind { Last, Best }

    public static string Folder => Path.Combine(PersistentData.DataPath, FolderName);

    /// <summary>"level-3-best.wrpl": levels counted from 1, as the player sees them.</summary>
    public static string FileName(int levelIndex, Kind kind) =>
        $"level-{levelIndex + 1}-{(kind == Kind.Best ? "best" : "last")}{Extension}";

    public static string PathOf(int levelIndex, Kind kind) => Path.Combine(Folder, FileName(levelIndex, kind));

    /// <summary>Keeps a finished run as the level's last, and as its best when it has more points than the best kept.</summary>
    public static void Keep(ReplayData data)
    {
        byte[] bytes = data.ToBytes();
        try
        {
            Directory.CreateDirectory(Folder);
            SafeFile.WriteAllBytes(PathOf(data.levelIndex, Kind.Last), bytes);
            int best = -1;
            try { best = Load(data.levelIndex, Kind.Best).outcome.points; }
            catch (ReplayFileException) { }
            if (data.outcome.points > best) SafeFile.WriteAllBytes(PathOf(data.levelIndex, Kind.Best), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"replay of level {data.levelIndex + 1} could not be kept: {e.Message}");
        }
    }

    /// <summary>A kept replay; a missing, foreign, truncated or damaged file is refused with <see cref="ReplayFileException"/>.</summary>
    public static ReplayData Load(int levelIndex, Kind kind) => LoadFile(PathOf(levelIndex, kind));

    public static ReplayData LoadFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ReplayFileException(ReplayFault.Missing);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"replay {Path.GetFileName(path)} could not be read: {e.Message}");
            throw new ReplayFileException(ReplayFault.Damaged);
        }
        return ReplayData.FromBytes(bytes);
    }

    /// <summary>Whether the level has a kept replay of that kind (the file exists; it may still be refused when read).</summary>
    public static bool Has(int levelIndex, Kind kind) => File.Exists(PathOf(levelIndex, kind));
}
