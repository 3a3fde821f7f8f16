using System.Text.Json;
using Wreckway.Engine;

/// <summary>
/// Builds the translation tables from the files in content/records/localization: each file holds
/// a list "texts" of pairs [Chinese, English], one text to a line, so adding a text is one line.
/// The pairs become the parallel Chinese and English tables, in file-name order. The other
/// languages have a file each in translations/ ("ar.json", ...), of pairs [Chinese, translation]
/// in any order; their tables follow the Chinese one position by position, and a line a language
/// lacks shows in English (the coverage test lists such lines). A file that cannot be read is
/// logged in one line naming it and the place, and left out.
/// </summary>
public static class LocalizationContent
{
    public const string Folder = "records/localization";

    /// <summary>The folder of the other languages' files, inside <see cref="Folder"/>.</summary>
    public const string TranslationsFolder = "translations";

    /// <summary>Font files of the English table, most preferred first (Chinese left in a text still draws).</summary>
    public static readonly string[] EnglishFonts = { "fonts/DejaVuSans.ttf", "fonts/wqy-microhei.ttc" };

    /// <summary>Font files of the Arabic table: its letters first, then Latin for names and the Chinese font.</summary>
    public static readonly string[] ArabicFonts = { "fonts/NotoSansArabic-Regular.ttf", "fonts/DejaVuSans.ttf", "fonts/wqy-microhei.ttc" };

    /// <summary>The languages besides Chinese and English, with the code of their file.</summary>
    public static readonly (LanguageType type, string code)[] Translated =
    {
        (LanguageType.AR, "ar"), (LanguageType.SR, "sr"), (LanguageType.RU, "ru"), (LanguageType.FR, "fr"),
        (LanguageType.IT, "it"), (LanguageType.DE, "de"), (LanguageType.ID, "id"),
    };

    /// <summary>Every language by its code, Chinese and English first.</summary>
    public static readonly (LanguageType type, string code)[] Codes =
        new[] { (LanguageType.ZH, "zh"), (LanguageType.EN, "en") }.Concat(Translated).ToArray();

    /// <summary>Each language by its own name, as the settings offer it.</summary>
    public static readonly (LanguageType type, string name)[] OwnNames =
    {
        (LanguageType.ZH, "中文"), (LanguageType.EN, "English"), (LanguageType.AR, "العربية"), (LanguageType.SR, "Српски"),
        (LanguageType.RU, "Русский"), (LanguageType.FR, "Français"), (LanguageType.IT, "Italiano"), (LanguageType.DE, "Deutsch"),
        (LanguageType.ID, "Bahasa Indonesia"),
    };

    /// <summary>True for the languages read from right to left.</summary>
    public static bool IsRightToLeft(LanguageType t) => t == LanguageType.AR;

    public static void Register(Engine engine) => engine.Assets.Register(LocalizationData.Address, () => Build(ReadAll(), ReadTranslations()));

    /// <summary>The other languages' files: for each language its translations by Chinese text (a language whose file is missing has none).</summary>
    public static Dictionary<LanguageType, Dictionary<string, string>> ReadTranslations(string? folder = null)
    {
        var all = new Dictionary<LanguageType, Dictionary<string, string>>();
        string dir;
        try { dir = Path.Combine(folder ?? ContentPaths.Resolve(Folder), TranslationsFolder); }
        catch (Exception e) when (e is IOException or ArgumentException) { Log.Info("localization: " + e.Message); return all; }
        foreach (var (type, code) in Translated)
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            all[type] = map;
            var path = Path.Combine(dir, code + ".json");
            if (!File.Exists(path))
            {
                Log.Info($"localization: content/{Folder}/{TranslationsFolder}/{code}.json is missing; {type} shows English");
                continue;
            }
            try
            {
                foreach (var (zh, text, _) in Read(File.ReadAllText(path), code + ".json")) map[zh] = text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Info($"localization: content/{Folder}/{TranslationsFolder}/{code}.json could not be read ({e.Message}); {type} shows English");
            }
        }
        return all;
    }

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

    /// <summary>
    /// The tables: Chinese and English side by side, then one table per other language, position by
    /// position; each language with its font. A line a language has no translation for takes the English.
    /// </summary>
    public static LocalizationData Build(IEnumerable<(string zh, string en, string file)> pairs,
        IReadOnlyDictionary<LanguageType, Dictionary<string, string>>? translations = null)
    {
        var zh = new LocalizationTextAsset { type = LanguageType.ZH };
        var en = new LocalizationTextAsset { type = LanguageType.EN, fontAsset = Stack(EnglishFonts, ref english) };
        var others = new List<(LocalizationTextAsset table, Dictionary<string, string>? lines)>();
        foreach (var (type, _) in Translated)
        {
            var font = type == LanguageType.AR ? Stack(ArabicFonts, ref arabic) : en.fontAsset;
            Dictionary<string, string>? lines = null;
            translations?.TryGetValue(type, out lines);
            others.Add((new LocalizationTextAsset { type = type, fontAsset = font }, lines));
        }
        foreach (var (z, e, _) in pairs)
        {
            zh.textInfo.Add(new LocalizationTextAssetInfo(z));
            en.textInfo.Add(new LocalizationTextAssetInfo(e));
            foreach (var (table, lines) in others)
                table.textInfo.Add(new LocalizationTextAssetInfo(lines is not null && lines.TryGetValue(z, out var t) ? t : e));
        }
        var data = new LocalizationData();
        data.LocalizationTextAssetArray.textAssets.Add(zh);
        data.LocalizationTextAssetArray.textAssets.Add(en);
        foreach (var (table, _) in others) data.LocalizationTextAssetArray.textAssets.Add(table);
        return data;
    }

    static FontStack? english, arabic;

    static FontStack? Stack(string[] files, ref FontStack? made)
    {
        if (made is not null) return made;
        var fonts = new List<FontFile>();
        foreach (var f in files)
        {
            try { fonts.Add(FontFile.Load(f)); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Info($"font {f} cannot be read: {e.Message}");
            }
        }
        if (fonts.Count == 0) return made = null;
        // Arabic fonts keep room for stacked marks above and below: lines take a Latin font's height
        // so the texts fit the boxes every language shares (the letters themselves stay inside it).
        int latin = fonts.FindIndex(f => f.Name.Contains("DejaVu", StringComparison.Ordinal));
        return made = new FontStack(fonts.ToArray(), files == ArabicFonts && latin > 0 ? latin : 0);
    }
}
