using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Wreckway.Engine;

/// <summary>A small store of named integers kept as prefs.json in the data folder.</summary>
/// <remarks>
/// Reading keeps what reads: a byte-order mark is skipped, a number of another form (1.0, "3") is
/// taken as the whole number it is, and a file that does not parse is set aside as
/// prefs.json.broken-(time) with every "name": number pair that still stands kept. Before the first
/// write that would drop or change a stored value, the stored file is kept as prefs.json.prev.
/// Writes that fail are logged once and counted; the values stay in memory.
/// </remarks>
public static partial class PlayerPrefs
{
    static Dictionary<string, int>? values;
    static string? loadedFrom;
    /// <summary>
    /// Raised by Load when it mends or skips an entry, and lowered by Save once the stored file has
    /// been copied, so later saves leave prefs.json.prev alone.
    /// </summary>
    static bool keepBeforeWrite;
    static int failedWrites;

    static Dictionary<string, int> Values
    {
        get
        {
            // Read on every lookup (some settings every frame): compare the folder, build no path.
            var folder = PersistentData.CurrentPath;
            if (values is null || !string.Equals(loadedFrom, folder, StringComparison.Ordinal))
            {
                values = Load(FilePath);
                loadedFrom = folder;
                failedWrites = 0;
            }
            return values;
        }
    }

    static string FilePath => Path.Combine(PersistentData.DataPath, "prefs.json");

    static Dictionary<string, int> Load(string path)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        keepBeforeWrite = false;
        byte[] bytes;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return d;
            bytes = DataFile.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var kept = SetAside(path);
            Log.Info($"prefs.json could not be read ({e.Message}); " + (kept is null ? "starting with empty preferences" : $"it was kept as {kept}; starting with empty preferences"));
            return d;
        }
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        var text = Encoding.UTF8.GetString(span);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the document is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) d[p.Name] = v;
                else if (ToInt(p.Value) is { } mended)
                {
                    d[p.Name] = mended;
                    keepBeforeWrite = true;
                    Log.Info($"prefs.json: \"{Log.Clip(p.Name)}\" held {Log.Clip(p.Value.GetRawText())}; read as {mended}");
                }
                else
                {
                    keepBeforeWrite = true;
                    Log.Info($"prefs.json: \"{Log.Clip(p.Name)}\" holds {p.Value.ValueKind.ToString().ToLowerInvariant()}, not a whole number; it is left out");
                }
            }
        }
        catch (JsonException e)
        {
            foreach (Match m in PairPattern().Matches(text))
                if (double.TryParse(m.Groups[2].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && double.IsFinite(n))
                    d[m.Groups[1].Value] = (int)Math.Clamp(Math.Round(n), int.MinValue, int.MaxValue);
            var kept = SetAside(path);
            Log.Info($"prefs.json could not be read ({e.Message}); " + (kept is null ? "" : $"it was kept as {kept}; ") + $"{d.Count} value(s) were read from it");
        }
        return d;
    }

    /// <summary>
    /// The number part is loose and also matches text like 1.2.3, which TryParse in Load then
    /// drops.
    /// </summary>
    [GeneratedRegex("\"([^\"\\\\\\r\\n]{1,64})\"\\s*:\\s*(-?[0-9][0-9.eE+-]*)")]
    private static partial Regex PairPattern();

    static int? ToInt(JsonElement e)
    {
        double d;
        if (e.ValueKind == JsonValueKind.Number) d = e.GetDouble();
        else if (e.ValueKind == JsonValueKind.String && double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) d = s;
        else return null;
        // The string "NaN" parses as a double but has no whole number; null makes Load leave the
        // entry out.
        if (!double.IsFinite(d)) return null;
        // Round takes halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return (int)Math.Clamp(Math.Round(d), int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// Where the stamp of a set-aside file reads the local date and time: the machine's clock
    /// unless the game hands its own calendar.
    /// </summary>
    public static Func<DateTime>? LocalNow { get; set; }

    static string? SetAside(string path)
    {
        // One stamp for every try, so the numbered names belong to the same second.
        var stamp = (LocalNow?.Invoke() ?? DateTime.Now).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + ".broken-" + stamp;
        try
        {
            for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
                target = path + ".broken-" + stamp + "-" + n;
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            return Path.GetFileName(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>The names stored (a copy).</summary>
    public static IReadOnlyList<string> Keys => Values.Keys.ToList();

    /// <summary>Stores the value and writes the file at once.</summary>
    public static void SetInt(string key, int value)
    {
        Values[key] = value;
        Save();
    }

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    public static void Save()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // After Reload this access loads the file again and sets keepBeforeWrite, so it has to
            // come before the check below.
            foreach (var (k, v) in Values) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        var path = FilePath;
        try
        {
            if (keepBeforeWrite && File.Exists(path))
            {
                SafeFile.KeepCopy(path, path + ".prev");
                Log.Info("the stored preferences were kept as prefs.json.prev before the mended ones replaced them");
            }
            // If the copy throws, this line is skipped: the stored file stays untouched and the
            // next save tries the copy again.
            keepBeforeWrite = false;
            SafeFile.WriteAllBytes(path, buffer.ToArray());
            if (failedWrites > 0) Log.Info($"prefs.json saved again after {failedWrites} failed save(s)");
            failedWrites = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Only the first failure in a row is logged. The next successful save writes the full
            // dictionary, including changes that failed earlier.
            if (failedWrites++ == 0) Log.Info($"prefs.json could not be saved ({e.Message}); the preferences are kept for this run");
        }
    }

    /// <summary>Forgets what was read, so the next access reads the file again.</summary>
    public static void Reload() => values = null;
}
