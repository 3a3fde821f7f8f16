using System.Text.RegularExpressions;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Holds the translation tables and the current language, and translates a Chinese text to the
/// current language: the entry at the same position of the language's table.
/// </summary>
public sealed class LocalizationManager : Singleton<LocalizationManager>
{
    public LocalizationData data;
    public LocalizationTextAsset? CurrentLocalizationTextAsset;

    /// <summary>Translations of the current language by source text, and the texts with "{n}" holes.</summary>
    readonly Dictionary<string, string> exact = new(StringComparer.Ordinal);
    readonly List<(Regex pattern, int holes, string target)> formats = new();
    readonly HashSet<string> reported = new(StringComparer.Ordinal);

    LocalizationManager()
    {
        data = AssetManager.Instance.LoadAsset<LocalizationData>(LocalizationData.Address);
        Pick();
        TextLabel.Localizer = Localize.ForLabel;
    }

    public LanguageType Language => data.language;

    /// <summary>
    /// Changes the language for the rest of the run: labels made from now on are in the new
    /// language and its font, and the UI reads right to left in Arabic. Labels already shown keep
    /// their text; <see cref="ShowLanguage"/> also re-texts them.
    /// </summary>
    public void SwitchLanguage(LanguageType languageType)
    {
        data.language = languageType;
        Pick();
        UiDirection.RightToLeft = LocalizationContent.IsRightToLeft(languageType);
    }

    /// <summary>
    /// The player's change of language: switches it, then shows every label on screen again in the
    /// new language (a menu left open would otherwise stay in the old one until it was opened anew).
    /// </summary>
    public void ShowLanguage(LanguageType languageType)
    {
        SwitchLanguage(languageType);
        if (Engine.CurrentOrNull is { } engine) UiSystem.For(engine).RelocalizeAll();
        LanguageChanged?.Invoke();
    }

    /// <summary>Raised after a change of language, once the labels show the new one: texts composed in code (key hints) compose again.</summary>
    public static event Action? LanguageChanged;

    void Pick()
    {
        CurrentLocalizationTextAsset = null;
        foreach (var t in data.LocalizationTextAssetArray.textAssets)
            if (t.type == data.language)
            {
                CurrentLocalizationTextAsset = t;
                break;
            }
        BuildLookup();
    }

    /// <summary>The translation of <paramref name="originStr"/>, or the text itself when there is none (then logged once per Chinese table).</summary>
    public string GetText(string originStr)
    {
        if (string.IsNullOrEmpty(originStr) || data.language == LanguageType.ZH) return originStr;
        var result = originStr;
        var tables = data.LocalizationTextAssetArray.textAssets;
        foreach (var zh in tables)
        {
            if (zh.type != LanguageType.ZH) continue;
            bool found = false;
            for (int i = 0; i < zh.textInfo.Count; i++)
            {
                if (zh.textInfo[i].text != originStr) continue;
                foreach (var target in tables)
                {
                    if (target.type != data.language) continue;
                    result = target.textInfo[i].text;
                    found = true;
                }
            }
            if (!found) Log.Info("未找到翻译文本:[" + originStr + "]");
        }
        return result;
    }

    /// <summary>Pictures are the same in every language.</summary>
    public Sprite? GetSprite(Sprite? sprite) => sprite;

    /// <summary>The translation when the tables have one (nothing is logged either way).</summary>
    public bool TryGetText(string originStr, out string text)
    {
        if (data.language == LanguageType.ZH || string.IsNullOrEmpty(originStr))
        {
            text = originStr;
            return true;
        }
        if (exact.TryGetValue(originStr, out text!)) return true;
        foreach (var (pattern, holes, target) in formats)
        {
            var m = pattern.Match(originStr);
            if (!m.Success) continue;
            text = FormatHoles.Replace(target, h =>
            {
                var g = m.Groups["h" + h.Groups[1].Value];
                return g.Success ? g.Value : h.Value;
            });
            return true;
        }
        text = originStr;
        return false;
    }

    /// <summary>
    /// Translates a text for showing: an exact entry, or an entry with "{n}" holes that the text
    /// fills (a formatted message); a text that has neither is logged once per run and kept.
    /// </summary>
    public string Translate(string originStr)
    {
        if (data.language == LanguageType.ZH) return originStr;
        // Texts shown again and again (a clock, say) are looked up once.
        if (shown.TryGetValue(originStr, out var known)) return known;
        if (!TryGetText(originStr, out var text) && !TryGetTagged(originStr, out text))
        {
            if (reported.Add(originStr)) GetText(originStr);
            text = originStr;
        }
        if (shown.Count >= 2048) shown.Clear();
        shown[originStr] = text;
        return text;
    }

    readonly Dictionary<string, string> shown = new(StringComparer.Ordinal);

    static readonly Regex Tag = new(@"<[^<>]*>|\n|\r", RegexOptions.CultureInvariant);

    /// <summary>
    /// A text with tags in it ("&lt;sprite=4&gt;越野SUV", "&lt;size=50&gt;金币&lt;/size&gt;") or broken over lines
    /// is translated by its words: each stretch between the tags on its own, the tags kept where they stand.
    /// False when the text has no tags, or a stretch has no translation.
    /// </summary>
    bool TryGetTagged(string originStr, out string text)
    {
        text = originStr;
        var tags = Tag.Matches(originStr);
        if (tags.Count == 0) return false;
        var sb = new System.Text.StringBuilder(originStr.Length * 2);
        int at = 0;
        for (int i = 0; i <= tags.Count; i++)
        {
            int end = i < tags.Count ? tags[i].Index : originStr.Length;
            var words = originStr[at..end];
            if (Localize.HasChinese(words))
            {
                // Spaces around the words stay as they are.
                var core = words.Trim();
                int lead = words.IndexOf(core, StringComparison.Ordinal);
                if (!TryGetText(core, out var t)) return false;
                sb.Append(words, 0, lead).Append(t).Append(words, lead + core.Length, words.Length - lead - core.Length);
            }
            else sb.Append(words);
            if (i < tags.Count)
            {
                sb.Append(tags[i].Value);
                at = tags[i].Index + tags[i].Length;
            }
        }
        text = sb.ToString();
        return true;
    }

    static readonly Regex FormatHoles = new(@"\{(\d+)(?::[^}]*)?\}", RegexOptions.CultureInvariant);

    void BuildLookup()
    {
        shown.Clear();
        exact.Clear();
        formats.Clear();
        if (data.language == LanguageType.ZH) return;
        var tables = data.LocalizationTextAssetArray.textAssets;
        foreach (var zh in tables)
        {
            if (zh.type != LanguageType.ZH) continue;
            foreach (var target in tables)
            {
                if (target.type != data.language) continue;
                int n = Math.Min(zh.textInfo.Count, target.textInfo.Count);
                // Later positions win, as in GetText.
                for (int i = 0; i < n; i++)
                {
                    var source = zh.textInfo[i].text;
                    exact[source] = target.textInfo[i].text;
                    if (!FormatHoles.IsMatch(source)) continue;
                    var (pattern, holes) = ToPattern(source);
                    formats.Add((pattern, holes, target.textInfo[i].text));
                }
            }
        }
        formats.Reverse();
    }

    /// <summary>"{0} 秒后可领取" becomes a pattern that matches "3 秒后可领取", with the group "h0" capturing "3".</summary>
    static (Regex, int) ToPattern(string format)
    {
        var rx = new System.Text.StringBuilder("^");
        int at = 0, holes = 0;
        foreach (Match h in FormatHoles.Matches(format))
        {
            rx.Append(Regex.Escape(format[at..h.Index]));
            int n = int.Parse(h.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            rx.Append("(?<h").Append(n).Append(">.+?)");
            holes = Math.Max(holes, n + 1);
            at = h.Index + h.Length;
        }
        rx.Append(Regex.Escape(format[at..])).Append('$');
        return (new Regex(rx.ToString(), RegexOptions.CultureInvariant | RegexOptions.Singleline), holes);
    }
}
