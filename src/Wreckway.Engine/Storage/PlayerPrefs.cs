using System.Text;
using System.Text.Json;

namespace Wreckway.Engine;

/// <summary>A small store of named integers kept as prefs.json in the data folder.</summary>
public static class PlayerPrefs
{
    static Dictionary<string, int>? values;
    static string? loadedFrom;

    static Dictionary<string, int> Values
    {
        get
        {
            var path = FilePath;
            if (values is null || loadedFrom != path)
            {
                values = Load(path);
                loadedFrom = path;
            }
            return values;
        }
    }

    static string FilePath => Path.Combine(PersistentData.DataPath, "prefs.json");

    static Dictionary<string, int> Load(string path)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!File.Exists(path)) return d;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) d[p.Name] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            Log.Info("prefs.json could not be read, starting with empty preferences: " + e.Message);
        }
        return d;
    }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static bool HasKey(string key) => Values.ContainsKey(key);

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
            foreach (var (k, v) in Values) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        SafeFile.WriteAllBytes(FilePath, buffer.ToArray());
    }

    /// <summary>Forgets what was read, so the next access reads the file again.</summary>
    public static void Reload() => values = null;
}
