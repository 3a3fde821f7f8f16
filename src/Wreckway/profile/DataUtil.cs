using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Holds the player's profile and keeps it in data.json in the data folder. On load the stored
/// document is merged into the current member set and written back at once.
/// </summary>
public sealed partial class DataUtil : Singleton<DataUtil>
{
    const string FileName = "data.json";

    /// <summary>The live profile; every part of the game changes it in place and then saves.</summary>
    public GameData data;

    public string DataPath => PersistentData.DataPath;

    string FilePath => Path.Combine(DataPath, FileName);

    DataUtil()
    {
        var path = FilePath;
        data = null!;
        if (File.Exists(path))
        {
            string text;
            try
            {
                text = File.ReadAllText(path, Encoding.UTF8);
                UpdateJsonData(text, out data);
                return;
            }
            catch (Exception e) when (e is JsonException or JsonRecordException or InvalidOperationException or FormatException or DecoderFallbackException)
            {
                var kept = KeepBrokenFile(path);
                Log.Info($"data.json could not be read ({e.Message}); it was kept as {kept} and a new profile was started");
            }
        }
        // A new player is shown the driving guide before the first level.
        data = new GameData { userGuide = 0 };
        SaveData();
    }

    static string KeepBrokenFile(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + ".broken-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = path + ".broken-" + stamp + "-" + n;
        File.Move(path, target);
        return Path.GetFileName(target);
    }

    /// <summary>Writes the whole profile to data.json; the old file is replaced only once the new one is complete.</summary>
    public void SaveData()
    {
        var bytes = JsonRecord.ToUtf8(data);
        SafeFile.WriteAllBytes(FilePath, bytes);
    }

    /// <summary>Merges a stored document into the current member set, stores the record, saves and logs what changed.</summary>
    public void UpdateJsonData(string originJsonStr, out GameData resData)
    {
        var origin = JsonNode.Parse(originJsonStr) as JsonObject
                     ?? throw new JsonRecordException("the stored profile is not a JSON object");
        var templateText = JsonRecord.ToJson(new GameData());
        var template = (JsonObject)JsonNode.Parse(templateText)!;
        var result = (JsonObject)JsonNode.Parse(templateText)!;

        var removed = origin.Select(p => p.Key).ToList();
        var added = template.Select(p => p.Key).ToList();
        foreach (var k in template)
        {
            foreach (var o in origin)
            {
                if (!string.Equals(k.Key, o.Key, StringComparison.Ordinal)) continue;
                result[k.Key] = o.Value?.DeepClone();
                removed.Remove(o.Key);
                added.Remove(k.Key);
            }
        }

        resData = JsonRecord.FromJson<GameData>(result.ToJsonString());
        resData.FitToCatalogues();
        data = resData;
        SaveData();

        Log.Info(string.Format(CultureInfo.InvariantCulture, "上次存档字段数:{0},最新存档字段数{1}", origin.Count, template.Count));
        foreach (var key in added) Log.Info("新增字段:" + key);
        foreach (var key in removed) Log.Info("删除字段:" + key);
    }

    /// <summary>The template document with each member the old document also has replaced by the old value.</summary>
    public string UpdateJson(string templeteJsonStr, string oldJsonStr)
    {
        var template = JsonNode.Parse(templeteJsonStr) as JsonObject ?? throw new JsonRecordException("the template is not a JSON object");
        var old = JsonNode.Parse(oldJsonStr) as JsonObject ?? throw new JsonRecordException("the old document is not a JSON object");
        var result = (JsonObject)template.DeepClone();
        foreach (var k in template)
            foreach (var o in old)
                if (string.Equals(k.Key, o.Key, StringComparison.Ordinal)) result[k.Key] = o.Value?.DeepClone();
        return result.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>data.json as stored, without merging; null when there is none.</summary>
    public GameData? LoadData()
    {
        var path = FilePath;
        if (!File.Exists(path)) return null;
        return JsonRecord.FromJson<GameData>(File.ReadAllText(path, Encoding.UTF8));
    }
}
