using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Shell;

/// <summary>
/// Every Chinese text the game can show has an English entry: the texts of the records and level
/// documents, and the string literals of the game's code. The failure lists what is missing, with
/// where it stands, so a new text is fixed by adding its line to content/records/localization.
/// </summary>
public sealed class EnglishCoverageTests
{
    /// <summary>Chinese texts that are never shown: log lines, object names and file addresses.</summary>
    static readonly HashSet<string> NotShown = new(StringComparer.Ordinal)
    {
        "未找到翻译文本:[",                      // log line of a missing translation
        "上次存档字段数:{0},最新存档字段数{1}",   // log lines of the profile merge
        "新增字段:",
        "删除字段:",
        "烟雾",                                 // name of the exhaust smoke child
        "Assets/Audio/Music/结算界面背景乐.mp3",  // address of the results music
    };

    /// <summary>
    /// Climbs from the test's output folder until a parent holds Wreckway.slnx, so the tests run
    /// from any build folder below the root. It throws when no parent has that file.
    /// </summary>
    static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Wreckway.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("the repository root (with Wreckway.slnx) is not above the test folder");
        }
    }

    [Fact]
    public void EveryShippedChineseText_HasAnEnglishEntry()
    {
        var root = RepoRoot;
        var pairs = LocalizationContent.ReadAll(Path.Combine(root, "content", LocalizationContent.Folder));
        Assert.NotEmpty(pairs);
        var data = LocalizationContent.Build(pairs);
        var zh = data.LocalizationTextAssetArray.textAssets[0].textInfo.Select(t => t.text).ToList();
        var en = data.LocalizationTextAssetArray.textAssets[1].textInfo.Select(t => t.text).ToList();

        var shown = new List<(string text, string where)>();
        foreach (var dir in new[] { "content/records", "content/levels" })
        {
            var full = Path.Combine(root, dir);
            if (!Directory.Exists(full)) continue;
            foreach (var file in Directory.GetFiles(full, "*.json", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (rel.StartsWith("content/" + LocalizationContent.Folder + "/")) continue;
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                JsonStrings(doc.RootElement, "$", (s, path) => shown.Add((s, rel + " " + path)));
            }
        }
        foreach (var file in Directory.GetFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            foreach (var (literal, line) in StringLiterals(File.ReadAllText(file)))
                shown.Add((literal, $"{rel}:{line}"));
        }

        var m = new Matcher(zh, en);
        var missing = new List<string>();
        foreach (var (text, where) in shown)
        {
            if (!Localize.HasChinese(text) || NotShown.Contains(text)) continue;
            // A message is "title|body": each part is shown on its own.
            foreach (var part in text.Split('|'))
                if (Localize.HasChinese(part) && !m.Covers(part)) missing.Add($"\"{part}\"  ({where})");
        }
        Assert.True(missing.Count == 0, "Chinese texts without an English entry in content/" + LocalizationContent.Folder + ":\n" + string.Join("\n", missing.Distinct()));

        // The English font draws every English text (Chinese left in one falls back to the Chinese font).
        var font = data.LocalizationTextAssetArray.textAssets[1].fontAsset!;
        var undrawable = en.Where(e => !font.Covers(e, out _)).ToList();
        Assert.True(undrawable.Count == 0, "English texts with characters no font has: " + string.Join(", ", undrawable));

        // Language names are written in their own language everywhere.
        var ownNames = LocalizationContent.OwnNames.Select(l => l.name).ToHashSet();
        var untranslated = zh.Select((z, i) => (z, e: en[i])).Where(p => p.e.Length == 0 || p.e == p.z && !ownNames.Contains(p.z)).Select(p => p.z).ToList();
        Assert.True(untranslated.Count == 0, "English entries that are empty or the Chinese text itself: " + string.Join(", ", untranslated));
    }

    public static TheoryData<string> TranslatedCodes()
    {
        var d = new TheoryData<string>();
        foreach (var (_, code) in LocalizationContent.Translated) d.Add(code);
        return d;
    }

    /// <summary>
    /// Each other language has a line for every Chinese text and none for texts the game no longer
    /// has, and each line keeps the holes, tags and line breaks of its Chinese text. The failure
    /// lists the lines to add to content/records/localization/translations/CODE.json.
    /// </summary>
    [Theory]
    [MemberData(nameof(TranslatedCodes))]
    public void EveryLanguage_HasEveryLine_WithItsHolesAndTags(string code)
    {
        var folder = Path.Combine(RepoRoot, "content", LocalizationContent.Folder);
        var pairs = LocalizationContent.ReadAll(folder);
        var type = LocalizationContent.Translated.Single(t => t.code == code).type;
        var lines = LocalizationContent.ReadTranslations(folder)[type];
        var chinese = pairs.Select(p => p.zh).ToHashSet();
        var missing = pairs.Where(p => !lines.ContainsKey(p.zh)).Select(p => $"    [\"{p.zh}\", \"\"],   // {p.en} ({p.file})").Distinct().ToList();
        Assert.True(missing.Count == 0, $"{code}.json has no line for:\n" + string.Join("\n", missing));
        var stale = lines.Keys.Where(z => !chinese.Contains(z)).ToList();
        Assert.True(stale.Count == 0, $"{code}.json translates texts the game no longer has: " + string.Join(", ", stale));
        var ownNames = LocalizationContent.OwnNames.Select(l => l.name).ToHashSet();
        var broken = new List<string>();
        foreach (var (zh, text) in lines)
        {
            static string Marks(string s) => string.Join(" ", Regex.Matches(s, @"\{[^}]*\}|<[^>]*>|\n").Select(m => m.Value).Order(StringComparer.Ordinal));
            if (Marks(zh) != Marks(text)) broken.Add($"\"{zh}\" -> \"{text}\": holes, tags or line breaks differ");
            if (text.Trim().Length == 0 || Localize.HasChinese(text) && !ownNames.Contains(text)) broken.Add($"\"{zh}\" -> \"{text}\": not translated");
        }
        Assert.True(broken.Count == 0, string.Join("\n", broken));
    }

    /// <summary>Every line of every table, laid out with the font its language draws with, has a glyph for every character.</summary>
    [Fact]
    public void EveryLineOfEveryTable_HasEveryGlyphInItsFont()
    {
        using var host = new HeadlessHost();
        var folder = Path.Combine(RepoRoot, "content", LocalizationContent.Folder);
        var data = LocalizationContent.Build(LocalizationContent.ReadAll(folder), LocalizationContent.ReadTranslations(folder));
        Assert.Equal(9, data.LocalizationTextAssetArray.textAssets.Count);
        var rt = (RectTransform)GameObject.Create<RectTransform>("Line").Transform;
        rt.SizeDelta = new System.Numerics.Vector2(4000, 400);
        var label = rt.GameObject.AddComponent<TextLabel>();
        var missing = new List<string>();
        foreach (var table in data.LocalizationTextAssetArray.textAssets)
        {
            label.Fonts = table.fontAsset ?? FontStack.Default;
            foreach (var line in table.textInfo)
            {
                label.Text = line.text;
                if (label.MissingGlyphs > 0) missing.Add($"{table.type}: \"{line.text}\"");
            }
        }
        Assert.True(missing.Count == 0, "lines with characters their font lacks:\n" + string.Join("\n", missing));
    }

    /// <summary>Exact entries, and entries with "{n}" holes for texts formatted in code.</summary>
    sealed class Matcher
    {
        /// <summary>
        /// Holds the Chinese entries as they are written, including those with holes, so a literal
        /// such as "{0} 秒" taken from the code can match here directly.
        /// </summary>
        readonly HashSet<string> exact;
        readonly List<Regex> formats = new();

        public Matcher(List<string> zh, List<string> en)
        {
            exact = new HashSet<string>(zh, StringComparer.Ordinal);
            // Turns an entry with holes into an anchored pattern. Regex.Escape puts a backslash
            // before the opening brace but leaves the closing one, which is why the replaced
            // pattern looks for "\{0}". So "第{0}关" becomes "^第.+?关$" and fits "第2关". A hole needs
            // at least one character, and the numbers in the holes play no part in the match.
            foreach (var z in zh)
                if (Regex.IsMatch(z, @"\{\d+\}"))
                    formats.Add(new Regex("^" + Regex.Replace(Regex.Escape(z), @"\\\{\d+}", ".+?") + "$"));
        }

        /// <summary>
        /// The set lookup comes first and settles most cases cheaply; the patterns are tried one
        /// after another after that.
        /// </summary>
        public bool Covers(string text) => exact.Contains(text) || formats.Any(f => f.IsMatch(text));
    }

    /// <summary>
    /// Walks the document depth first and reports string values with their path, for example
    /// "$.texts[1]" for the second item of the member texts. Member names go into the path but are
    /// not reported as texts, and numbers, booleans and nulls are passed over.
    /// </summary>
    static void JsonStrings(JsonElement e, string path, Action<string, string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: found(e.GetString()!, path); break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var x in e.EnumerateArray()) JsonStrings(x, $"{path}[{i++}]", found);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) JsonStrings(p.Value, path + "." + p.Name, found);
                break;
        }
    }

    /// <summary>
    /// The string literals of C# source with their line, comments skipped. Holes of interpolated
    /// strings become {0}, {1}, ... so they meet the table's format entries.
    /// </summary>
    static IEnumerable<(string text, int line)> StringLiterals(string src)
    {
        // Counts from 1, as editors do. Whichever branch consumes text must add the newlines it
        // skipped and leave i on the last character it used, because the loop's i++ then moves to
        // the next one.
        int line = 1;
        for (int i = 0; i < src.Length; i++)
        {
            char c = src[i];
            if (c == '\n') { line++; continue; }
            if (c == '/' && i + 1 < src.Length && src[i + 1] == '/')
            {
                while (i < src.Length && src[i] != '\n') i++;
                // Steps back so that the loop's i++ lands on the newline, which is then counted at
                // the top of the loop.
                i--;
                continue;
            }
            if (c == '/' && i + 1 < src.Length && src[i + 1] == '*')
            {
                int end = src.IndexOf("*/", i + 2, StringComparison.Ordinal);
                // A comment that is not closed runs to the end of the source.
                end = end < 0 ? src.Length : end + 2;
                line += src.AsSpan(i, end - i).Count('\n');
                i = end - 1;
                continue;
            }
            if (c == '\'')
            {
                // a char literal: '"' must not open a string
                int j = i + 1;
                // For '\'' the first step passes the backslash and the second the escaped quote,
                // so j stands on the closing quote. For '"' the second step alone gets there. When
                // no closing quote stands at j, just the opening one is skipped.
                if (j < src.Length && src[j] == '\\') j++;
                j++;
                if (j < src.Length && src[j] == '\'') { i = j; continue; }
                continue;
            }
            if (c != '"') continue;
            int startLine = line;
            bool interpolated = false, verbatim = false;
            // Looks back over at most two characters, so that $, @, $@ and @$ are recognised in
            // either order, and stops at the first other character.
            for (int k = i - 1; k >= 0 && k >= i - 2; k--)
            {
                if (src[k] == '$') interpolated = true;
                else if (src[k] == '@') verbatim = true;
                else break;
            }
            var sb = new StringBuilder();
            // Three quotes in a row open a raw string. An empty string has two and falls through
            // to the ordinary branch below.
            if (i + 2 < src.Length && src[i + 1] == '"' && src[i + 2] == '"')
            {
                // raw string literal
                int q = i;
                while (q < src.Length && src[q] == '"') q++;
                // The closing run must be as long as the opening one, so a raw string opened with
                // four quotes may contain three.
                int quotes = q - i;
                int end = src.IndexOf(new string('"', quotes), q, StringComparison.Ordinal);
                // Without a closing run there is nothing left to scan reliably, so the sequence
                // ends here.
                if (end < 0) yield break;
                sb.Append(src, q, end - q);
                line += sb.ToString().Count(ch => ch == '\n');
                // Leaves i on the last closing quote. The literal is reported with startLine,
                // since line has already moved past its newlines.
                i = end + quotes - 1;
                yield return (Holes(sb.ToString(), interpolated), startLine);
                continue;
            }
            int p = i + 1;
            while (p < src.Length)
            {
                char d = src[p];
                if (d == '\n') line++;
                // In a verbatim string a doubled quote stands for one quote and does not end the
                // literal.
                if (verbatim && d == '"' && p + 1 < src.Length && src[p + 1] == '"') { sb.Append('"'); p += 2; continue; }
                if (!verbatim && d == '\\' && p + 1 < src.Length)
                {
                    // Decodes \n, \t and \r; for other escapes the character after the backslash
                    // is kept, so \" gives a quote and does not end the string.
                    sb.Append(src[p + 1] switch { 'n' => '\n', 't' => '\t', 'r' => '\r', var e => e });
                    p += 2;
                    continue;
                }
                if (d == '"') break;
                sb.Append(d);
                p++;
            }
            // Puts i on the closing quote, so the loop does not take it for the start of another
            // string.
            i = p;
            yield return (Holes(sb.ToString(), interpolated), startLine);
        }
    }

    /// <summary>
    /// Numbers the holes from 0 in order of appearance, dropping their expressions and format
    /// parts: "第{a}关 共{b:0}关" becomes "第{0}关 共{1}关". Doubled braces are first swapped for two
    /// control characters, so that they are not taken for holes, and come back as single braces at
    /// the end. Strings that are not interpolated are returned untouched.
    /// </summary>
    static string Holes(string s, bool interpolated)
    {
        if (!interpolated) return s;
        int n = 0;
        var r = Regex.Replace(s.Replace("{{", "\u0001").Replace("}}", "\u0002"), @"\{[^{}]*\}", _ => "{" + n++ + "}");
        return r.Replace("\u0001", "{").Replace("\u0002", "}");
    }
}
