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
/// <remarks>
/// Loading never fails and never loses progress without a copy: a file that cannot be read at all
/// is set aside as data.json.broken-(time) and what can be read of it is kept; before a load writes
/// back a document that differs from the stored one in any member (a schema change, a damaged name,
/// a mended value) the stored file is kept as data.json.prev. Where the data folder cannot be written,
/// the game runs on without saving and the player is told.
/// </remarks>
public sealed partial class DataUtil : Singleton<DataUtil>
{
    const string FileName = "data.json";
    public const string PreviousSuffix = ".prev";

    /// <summary>The live profile; every part of the game changes it in place and then saves.</summary>
    public GameData data;

    public string DataPath => PersistentData.DataPath;

    string FilePath => Path.Combine(DataPath, FileName);

    /// <summary>False when saves are skipped: the data folder cannot be written, or the stored file could not be kept safe.</summary>
    public bool Saving { get; private set; } = true;

    int failedSaves;

    DataUtil()
    {
        data = null!;
        var dir = DataPath;
        int stale = SafeFile.RemoveStaleTemps(dir);
        if (stale > 0) Log.Info($"removed {stale} temporary file(s) left in {dir} by saves that were cut off");
        if (!PersistentData.CanWrite)
        {
            Saving = false;
            Log.Info($"the data folder {dir} cannot be written ({PersistentData.Problem}); the game runs without saving");
            // The box has room for a line or two: a very long folder name is shown by its end.
            var shown = dir.Length <= 60 ? dir : "…" + dir[^56..];
            ProfileNotices.Add(ProfileNotices.CannotSaveTitle, string.Format(ProfileNotices.CannotSaveBody, shown));
        }
        try
        {
            Load();
        }
        catch (Exception e)
        {
            // Nothing above should get here; if it does, the game still starts, and the stored file stays as it was.
            Log.Info($"data.json could not be loaded ({e.GetType().Name}: {e.Message}); a new profile is used and not saved over it");
            Saving = false;
            data = new GameData();
            ProfileNotices.Add(ProfileNotices.BrokenTitle, ProfileNotices.UnreadBody);
        }
    }

    void Load()
    {
        var path = FilePath;
        byte[]? bytes = null;
        string? problem = null;
        bool present = File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
        if (present)
        {
            try { bytes = DataFile.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                problem = e.Message;
            }
        }
        if (!present)
        {
            // A new player is shown the driving guide before the first level.
            data = new GameData { userGuide = 0 };
            SaveData();
            return;
        }
        if (bytes is null)
        {
            var kept = SetAside(path);
            Log.Info($"data.json could not be read ({problem}); " + (kept is null ? "it could not be moved aside either, so it is left as it is and this run is not saved" : $"it was kept as {kept} and a new profile was started"));
            data = new GameData();
            ProfileNotices.Add(ProfileNotices.BrokenTitle, kept is null ? ProfileNotices.UnreadBody : string.Format(ProfileNotices.NewProfileBody, kept));
            if (kept is null) Saving = false;
            else SaveData();
            return;
        }

        var salvage = ProfileSalvage.Read(bytes);
        string? brokenKept = null;
        if (salvage.Unparsed)
        {
            brokenKept = SetAside(path);
            if (brokenKept is null) Saving = false;
            var how = salvage.Origin.Count > 0 ? $"{salvage.Origin.Count} member(s) were read from it" : "a new profile was started";
            Log.Info($"data.json could not be read ({salvage.ParseProblem}); " +
                     (brokenKept is null ? "it could not be moved aside, so it is left as it is and this run is not saved; " : $"it was kept as {brokenKept}; ") + how);
        }
        Merge(salvage, out data);

        bool changed = salvage.Mended || lastMergeChanged;
        if (brokenKept is null && !salvage.Unparsed && changed && Saving)
        {
            try
            {
                SafeFile.KeepCopy(path, path + PreviousSuffix);
                Log.Info($"the stored profile was kept as {FileName}{PreviousSuffix} before the merged one replaced it");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Saving = false;
                Log.Info($"data.json could not be copied to {FileName}{PreviousSuffix} ({e.Message}); it is left as it is and this run is not saved");
            }
        }
        if (salvage.Unparsed)
        {
            var where = brokenKept ?? FileName;
            ProfileNotices.Add(ProfileNotices.BrokenTitle, salvage.Origin.Count > 0
                ? string.Format(ProfileNotices.SalvagedBody, where)
                : string.Format(ProfileNotices.NewProfileBody, where));
        }
        else if (lastMergeFound == 0)
        {
            // "{}", or an object of nothing the profile has: nothing of the progress could be read.
            Log.Info($"data.json holds none of the profile's members; a new profile was started" + (Saving ? $" and the file was kept as {FileName}{PreviousSuffix}" : ""));
            ProfileNotices.Add(ProfileNotices.BrokenTitle, string.Format(ProfileNotices.EmptyBody, Saving ? FileName + PreviousSuffix : FileName));
        }
        else if (lastMergeAdded.Where(ProgressMembers.Contains).ToList() is { Count: > 0 } missing)
        {
            // Members every profile has had: their loss is the player's, not a change of the game.
            var names = string.Join(", ", missing);
            Log.Info($"data.json has no {names}; a new profile's value is used for each");
            ProfileNotices.Add(ProfileNotices.MendedTitle, string.Format(ProfileNotices.MissingBody, Saving ? FileName + PreviousSuffix : FileName));
        }
        else if (salvage.Mended || repairsForPlayer > 0)
        {
            ProfileNotices.Add(ProfileNotices.MendedTitle, string.Format(ProfileNotices.MendedBody, Saving ? FileName + PreviousSuffix : FileName));
        }
        SaveData();
    }

    /// <summary>Members every stored profile has held; a missing one is lost progress, not an older game's profile.</summary>
    static readonly HashSet<string> ProgressMembers = new(StringComparer.Ordinal)
        { "Coins", "Diamond", "Fragments", "newGuestGift", "vehicles", "currentVehicle", "levelUnlock" };

    List<string> lastMergeAdded = new();
    int lastMergeFound;

    bool lastMergeChanged;
    int repairsForPlayer;

    /// <summary>Moves a file (or whatever stands at its name) aside as name.broken-(time); null when it cannot be moved.</summary>
    static string? SetAside(string path)
    {
        var stamp = GameCalendar.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + ".broken-" + stamp;
        try
        {
            for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = path + ".broken-" + stamp + "-" + n;
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null) Directory.Move(path, target);
            else File.Move(path, target);
            return Path.GetFileName(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes the whole profile to data.json; the old file is replaced only once the new one is complete.
    /// A write that fails (a full disk, a folder made read-only) is logged once and counted; the profile
    /// stays in memory and the next save tries again.
    /// </summary>
    public void SaveData()
    {
        var bytes = JsonRecord.ToUtf8(data); // also runs the daily check, saved or not
        if (!Saving) return;
        try
        {
            SafeFile.WriteAllBytes(FilePath, bytes);
            if (failedSaves > 0) Log.Info($"data.json saved again after {failedSaves} failed save(s)");
            failedSaves = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            failedSaves++;
            if (failedSaves == 1)
            {
                Log.Info($"data.json could not be saved ({e.Message}); progress is kept in memory and saved at the next change");
                ProfileNotices.Add(ProfileNotices.SaveFailedTitle, ProfileNotices.SaveFailedBody);
            }
            else if (failedSaves % 100 == 0) Log.Info($"data.json still cannot be saved ({failedSaves} failed saves)");
        }
    }

    /// <summary>Merges a stored document into the current member set, stores the record, saves and logs what changed.</summary>
    public void UpdateJsonData(string originJsonStr, out GameData resData)
    {
        var salvage = ProfileSalvage.Read(Encoding.UTF8.GetBytes(originJsonStr));
        if (salvage.Unparsed) throw new JsonRecordException("the stored profile is not a JSON object: " + salvage.ParseProblem);
        Merge(salvage, out resData);
        SaveData();
    }

    void Merge(ProfileSalvage salvage, out GameData resData)
    {
        var templateText = JsonRecord.ToJson(new GameData());
        var template = (JsonObject)JsonNode.Parse(templateText)!;
        var result = (JsonObject)JsonNode.Parse(templateText)!;
        var (removed, added) = salvage.MergeInto(template, result, JsonRecord.MembersOf<GameData>());
        repairsForPlayer = ProfileRanges.MendBalances(result);

        resData = JsonRecord.FromJson<GameData>(result.ToJsonString());
        bool grown = resData.FitToCatalogues();
        var mended = ProfileRanges.Mend(resData, GameCalendar.Now);
        repairsForPlayer += mended.Progress;
        data = resData;
        // A list grown for a longer catalogue is a change of the stored document too: the original is kept first.
        lastMergeChanged = removed.Count > 0 || added.Count > 0 || repairsForPlayer > 0 || mended.Dates > 0 || grown;
        lastMergeAdded = added;
        lastMergeFound = template.Count - added.Count;

        Log.Info(string.Format(CultureInfo.InvariantCulture, "上次存档字段数:{0},最新存档字段数{1}", salvage.Origin.Count, template.Count));
        foreach (var key in added) Log.Info("新增字段:" + key);
        foreach (var key in removed) Log.Info("删除字段:" + Log.Clip(key));
        foreach (var note in salvage.Notes) Log.Info(note);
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
        return JsonRecord.FromJson<GameData>(DataFile.ReadAllText(path));
    }
}
