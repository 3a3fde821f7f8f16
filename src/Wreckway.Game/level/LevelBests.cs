using System.Globalization;
using Wreckway.Engine;

/// <summary>
/// The best result of each level: the most cups of any run that reached the results, and in a timed
/// level the fewest seconds of a run that reached its target before the clock ran out. Kept in the
/// preferences store under the level's document name (its place in the catalogue when it has none),
/// so the profile file keeps its members.
/// </summary>
public static class LevelBests
{
    public const string CupsPrefix = "best_cups_", SecondsPrefix = "best_seconds_";

    /// <summary>The best time as a card shows it.</summary>
    public const string TimeFormat = "最佳 {0}s";

    static string Key(int index, LevelProfileInfo info) =>
        string.IsNullOrEmpty(info.level) ? index.ToString(CultureInfo.InvariantCulture) : info.level;

    /// <summary>Most cups earned in the level, 0 when none (or never finished).</summary>
    public static int Cups(int index, LevelProfileInfo info) => Math.Clamp(PlayerPrefs.GetInt(CupsPrefix + Key(index, info), 0), 0, 3);

    /// <summary>True once a run of the level has reached its results.</summary>
    public static bool Played(int index, LevelProfileInfo info) => PlayerPrefs.HasKey(CupsPrefix + Key(index, info));

    /// <summary>Fewest seconds to the target of a timed level; null when it has no such run.</summary>
    public static int? Seconds(int index, LevelProfileInfo info)
    {
        var key = SecondsPrefix + Key(index, info);
        if (!PlayerPrefs.HasKey(key)) return null;
        int s = PlayerPrefs.GetInt(key, 0);
        return s > 0 ? s : null;
    }

    /// <summary>Keeps what a finished run beat: more cups, or (timed, target reached) fewer seconds.</summary>
    public static void Record(int index, LevelProfileInfo info, int cups, GradeMode mode, int seconds, bool reachedTarget)
    {
        var k = Key(index, info);
        if (!Played(index, info) || cups > Cups(index, info)) PlayerPrefs.SetInt(CupsPrefix + k, Math.Clamp(cups, 0, 3));
        if (mode != GradeMode.TimeMode || !reachedTarget || seconds <= 0) return;
        var best = Seconds(index, info);
        if (best is null || seconds < best) PlayerPrefs.SetInt(SecondsPrefix + k, seconds);
    }
}
