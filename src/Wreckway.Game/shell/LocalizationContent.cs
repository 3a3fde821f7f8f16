using System.Text.Json;
using Wreckway.Engine;

/// <summary>
/// Builds the translation tables from the files in content/records/localization: each file holds
/// a list "texts" of pairs [Chinese, English], one text to a line, so adding a text is one line.
/// The pairs become the parallel Chinese and English tables, in file-name order. A file that cannot
/// be read is logged in one line naming it and the place, and left out.
/// </summary>
public static class LocalizationContent
{
    public const string Folder = "records/localization";

    /// <summary>Font files of the English table, most preferred first (Chinese left in a text still draws).</summary>
    public static readonly string[] EnglishFonts = { "fonts/DejaVuSans.ttf", "fonts/wqy-microhei.ttc" };

    public static void Register(Engine engine) => engine.Assets.Register(LocalizationData.Address, () => Build(ReadAll()));

    /// <summary>Every pair of every file, in file-name order; from the game's content folder unless another folder is given.</summary>
    public static List<(string zh, string en, string file)> ReadAll(string? folder = null)
    {
        var list = new List<(string, string, string)>();
        string dir;
        try { dir = folder ?? ContentPaths.Resolve(Folder); }
        catch (Exception e) when (e is IOException or ArgumentException) { Log.Info("localization: " + e.Message); return list; }
        if (!Directory.Exists(dir))
        {
            Log.Info($"localization: content/{Folder} is missing; texts stay in Chinese");
            return list;
        }
        foreach (var path in Directory.GetFiles(dir, "*.json").OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            try { list.AddRange(Read(DataFile.ReadAllText(path), name)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Info($"localization: content/{Folder}/{name} could not be read ({e.Message}); its texts stay in Chinese");
            }
        }
        return list;
    }

    /// <summary>The pairs of one file; a malformed file is an error that says where.</summary>
    public static List<(string zh, string en, string file)> Read(string json, string file)
    {
        var list = new List<(string, string, string)>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new InvalidDataException("not valid JSON: " + e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("$: expected an object");
            foreach (var p in root.EnumerateObject())
                if (p.Name != "texts") throw new InvalidDataException($"$.{p.Name}: unknown member");
            if (!root.TryGetProperty("texts", out var texts) || texts.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("$.texts: expected a list of [Chinese, English] pairs");
            int i = 0;
            foreach (var pair in texts.EnumerateArray())
            {
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                    || pair[0].ValueKind != JsonValueKind.String || pair[1].ValueKind != JsonValueKind.String
                    || pair[0].GetString()!.Length == 0)
                    throw new InvalidDataException($"$.texts[{i}]: expected [\"Chinese\", \"English\"]");
                list.Add((pair[0].GetString()!, pair[1].GetString()!, file));
                i++;
            }
        }
        return list;
    }

    /// <summary>The tables: Chinese and English side by side, English with its own font.</summary>
    public static LocalizationData Build(IEnumerable<(string zh, string en, string file)> pairs)
    {
        var zh = new LocalizationTextAsset { type = LanguageType.ZH };
        var en = new LocalizationTextAsset { type = LanguageType.EN, fontAsset = EnglishFontStack() };
        foreach (var (z, e, _) in pairs)
        {
            zh.textInfo.Add(new LocalizationTextAssetInfo(z));
            en.textInfo.Add(new LocalizationTextAssetInfo(e));
        }
        var data = new LocalizationData();
        data.LocalizationTextAssetArray.textAssets.Add(zh);
        data.LocalizationTextAssetArray.textAssets.Add(en);
        return data;
    }

    static FontStack? english;

    static FontStack? EnglishFontStack()
    {
        if (english is not null) return english;
        var fonts = new List<FontFile>();
        foreach (var f in EnglishFonts)
        {
            try { fonts.Add(FontFile.Load(f)); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Info($"font {f} cannot be read: {e.Message}");
            }
        }
        return english = fonts.Count > 0 ? new FontStack(fonts.ToArray()) : null;
    }
}
